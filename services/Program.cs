using Services;

// The game-services server: update files, install and sale reports, cloud records and racecourse boards.
var app = ServicesApp.Build(args, contentRoot: Directory.GetCurrentDirectory());
await ServicesApp.MigrateAsync(app);
await app.RunAsync();
