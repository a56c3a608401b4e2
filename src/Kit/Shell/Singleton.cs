namespace Cellblock.Kit.Shell;

/// <summary>A plain object created on first use. Not synchronised: main thread.</summary>
public abstract class Singleton<T> where T : class, new()
{
    protected static T? _instance;

    public static T Instance => _instance ??= new T();
}
