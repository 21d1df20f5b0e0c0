using Pelacor.App;

return AppMain.Run(args);
