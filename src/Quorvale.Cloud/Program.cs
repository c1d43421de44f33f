namespace Quorvale.Cloud;

/// <summary>
/// The self-hosted cloud: `dotnet run --project src/Quorvale.Cloud` serves it on loopback over a
/// SQLite file beside the program; settings in appsettings.json, the environment ("Cloud__...")
/// or the command line ("--Cloud:Postgres=...").
/// </summary>
static class CloudMain
{
    static void Main(string[] args) => CloudApp.Build(args).Run();
}
