using Services;

// The game-services server: update files, install and sale reports, cloud records and racecourse boards.
WebApplication app;
try
{
    app = ServicesApp.Build(args, contentRoot: Directory.GetCurrentDirectory());
}
catch (InvalidOperationException e) when (e.Message.StartsWith(ServicesApp.SettingsProblem, StringComparison.Ordinal))
{
    // A bad setting is the operator's to mend: one line saying which, not a stack trace.
    Console.Error.WriteLine(e.Message);
    return 2;
}
await ServicesApp.MigrateAsync(app);
await app.RunAsync();
return 0;
