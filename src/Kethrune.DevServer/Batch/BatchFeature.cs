using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Batch;

/// <summary>The batch path: the call registry the features fill, the stored answers, the locks and limits, the replay budget.</summary>
internal static class BatchFeature
{
    public static void AddServices(IServiceCollection services, DevServerOptions options)
    {
        services.AddSingleton(new BatchHandlerRegistry());
        services.AddSingleton<BatchAnswerStore>();
        services.AddSingleton<AccountLocks>();
        services.AddSingleton<RequestLimits>();
        services.AddSingleton(new ReplayBudget(options.Clock));
        services.AddSingleton<BatchProcessor>();
    }
}
