using Pelacor.HostClient;

// A host in C#: starts the doll program with the standard input/output channel, loads the
// built-in doll, makes it celebrate, and prints every callback it hears.
//   dotnet run -- PATH/TO/pelacor[.dll]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: dotnet run -- PATH/TO/pelacor[.dll]");
    return 2;
}

var patience = TimeSpan.FromSeconds(60);
await using var doll = new DollProcessClient(new DollProcessOptions { ProgramPath = args[0], Arguments = ["--headless"] });
doll.CallbackReceived += (_, c) => Console.WriteLine("<- " + c);
doll.ErrorReceived += (_, e) => Console.WriteLine("<- error: " + e);
doll.Disconnected += (_, reason) => Console.WriteLine("doll gone: " + reason);

await doll.StartAsync();
await doll.WaitForCallbackAsync("OnUnityReady", patience);

Console.WriteLine("-> MessageManager.LoadDoll(builtin|Alice|Alice)");
await doll.SendAsync("MessageManager", "LoadDoll", "builtin|Alice|Alice");
var loaded = await doll.WaitForCallbackAsync("OnDollLoaded", patience);
if (loaded.Text?.StartsWith("SUCCESS", StringComparison.Ordinal) != true) return 1;

Console.WriteLine("-> Doll.TriggerEvent(birthday)");
await doll.SendAsync("Doll", "TriggerEvent", "birthday");
await doll.WaitForCallbackAsync("OnDollEvent", patience);

await doll.CloseInputAsync();
int code = await doll.WaitForExitAsync(patience);
Console.WriteLine("doll exited with code " + code);
return code;
