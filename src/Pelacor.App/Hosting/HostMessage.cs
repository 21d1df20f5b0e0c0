namespace Pelacor.App.Hosting;

/// <summary>One host message: the object to address, the method to call on it and its one text.</summary>
public readonly record struct HostMessage(string Target, string Method, string Arg);
