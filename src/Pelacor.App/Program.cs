using Pelacor.App;
using Pelacor.Engine;

// Before the window, the audio and the loaders start their threads.
MemoryCompaction.LimitNativeArenas();

return AppMain.Run(args);
