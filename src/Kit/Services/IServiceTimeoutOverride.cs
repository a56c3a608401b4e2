namespace Cellblock.Kit.Services;

/// <summary>The seconds the manager waits for an asynchronous service: negative = no time-out, 0 = the default of 10 seconds.</summary>
public interface IServiceTimeoutOverride
{
    int InitTimeoutDelay { get; }
}
