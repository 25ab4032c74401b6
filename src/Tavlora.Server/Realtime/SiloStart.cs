namespace Tavlora.Server.Realtime;

/// <summary>
/// Starts the cluster runtime after the web server listens instead of before it, so that "/health", the
/// backend and the admin panel answer while the runtime starts (about half of the server's start). The host
/// still finishes starting only once the runtime is up; until then room and chat connections are taken and
/// wait for <see cref="Started"/>, and nothing is refused. Stopping stops the runtime where it stood.
/// </summary>
internal sealed class SiloStart : IHostedLifecycleService
{
    private readonly Func<IServiceProvider, IHostedService> createRuntime;
    private readonly IServiceProvider services;
    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IHostedService? runtime;

    private SiloStart(IServiceProvider services, Func<IServiceProvider, IHostedService> createRuntime)
    {
        this.services = services;
        this.createRuntime = createRuntime;
    }

    /// <summary>Completes once this server is an active member of its cluster; faults when the runtime could not start.</summary>
    public Task Started => started.Task;

    /// <summary>True once <see cref="Started"/> has completed.</summary>
    public bool IsStarted => started.Task.IsCompletedSuccessfully;

    /// <summary>Waits for the runtime: true once it is up, false when it failed or the server stopped first.</summary>
    public async Task<bool> WaitStartedAsync(CancellationToken ct)
    {
        if (IsStarted)
        {
            return true;
        }
        try
        {
            await started.Task.WaitAsync(ct);
            return true;
        }
        catch (Exception) when (!IsStarted)
        {
            return false;
        }
    }

    /// <summary>
    /// Puts the cluster runtime's hosted service, which the runtime's registration added, behind this one;
    /// the runtime (and the object graph it pulls in) is then made only when it starts.
    /// </summary>
    public static void Defer(IServiceCollection services)
    {
        var runtime = services.Single(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.FullName == "Orleans.Hosting.SiloHostedService");
        services.Remove(runtime);
        var type = runtime.ImplementationType!;
        services.AddSingleton(provider => new SiloStart(provider, p => (IHostedService)ActivatorUtilities.CreateInstance(p, type)));
        services.AddSingleton<IHostedService>(provider => provider.GetRequiredService<SiloStart>());
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs after every hosted service started, the web server's included.</summary>
    public async Task StartedAsync(CancellationToken cancellationToken)
    {
        try
        {
            runtime = createRuntime(services);
            await runtime.StartAsync(cancellationToken);
            started.TrySetResult();
        }
        catch (Exception e)
        {
            started.TrySetException(e);
            throw;
        }
    }

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // Connections still waiting for the runtime give up with the server.
        started.TrySetCanceled(CancellationToken.None);
        if (runtime is not null)
        {
            await runtime.StopAsync(cancellationToken);
        }
    }

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// A hosted service that only warms something up (what it loads is loaded on first use anyway), started
/// once the web server listens instead of ahead of it.
/// </summary>
internal sealed class StartAfterListening(IHostedService inner) : IHostedLifecycleService
{
    private bool started;

    /// <summary>Puts the hosted service registered as <paramref name="typeName"/> behind one of these, when there is one.</summary>
    public static void Defer(IServiceCollection services, string typeName)
    {
        if (services.FirstOrDefault(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.FullName == typeName) is not { } warmUp)
        {
            return;
        }
        var index = services.IndexOf(warmUp);
        var type = warmUp.ImplementationType!;
        services[index] = ServiceDescriptor.Singleton<IHostedService>(p => new StartAfterListening((IHostedService)ActivatorUtilities.CreateInstance(p, type)));
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken)
    {
        started = true;
        return inner.StartAsync(cancellationToken);
    }

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => started ? inner.StopAsync(cancellationToken) : Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
