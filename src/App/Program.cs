using Vorn.App;

return AppMain.Run(args);
