namespace Kethrune.DevServer.Hosting;

/// <summary>
/// Replaces the console lifetime, which would take Ctrl+C and SIGTERM from the program that
/// embeds the server; whoever starts the server decides when it stops.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
