using Pelacor.App;
using Pelacor.Engine;

// The sound card where one is ready; the engine falls back to its null output.
AudioSystem.DeviceFactory = () => new Pelacor.Engine.Raylib.RaylibAudioDevice();
return AppMain.Run(args);
