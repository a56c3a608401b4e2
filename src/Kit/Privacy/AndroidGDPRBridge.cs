namespace Cellblock.Kit.Privacy;

/// <summary>
/// Asks the native geolocation library when the platform has one (<see cref="Library"/>); without it (the desktop)
/// the editor answers apply.
/// </summary>
public abstract class AndroidGDPRBridge : EditorGDPRBridge
{
    private static INativeGeolocation? _library;
    private static object? _activity;
    private static bool _initialised;

    /// <summary>The platform's native library; null on the desktop. Set before the first question.</summary>
    public static INativeGeolocation? Library
    {
        get => _library;
        set
        {
            _library = value;
            _initialised = false;
        }
    }

    /// <summary>Reads the current activity once.</summary>
    public static void Init()
    {
        if (_initialised || _library is null)
        {
            return;
        }

        _activity = _library.CurrentActivity;
        _initialised = true;
    }

    public static T CallNativeMethod<T>(string methodName, object?[] parameters)
    {
        Init();
        var arguments = new object?[1 + parameters.Length];
        arguments[0] = _activity;
        parameters.CopyTo(arguments, 1);
        return (T)_library!.Call(methodName, arguments)!;
    }

    public override bool IsInEurope() => _library is null ? base.IsInEurope() : CallNativeMethod<bool>("isInEurope", []);

    public override string GetIsoCode() => _library is null ? base.GetIsoCode() : CallNativeMethod<string>("getIsoCode", []);

    public override string GetTimeZone() => _library is null ? base.GetTimeZone() : CallNativeMethod<string>("getTimeZone", []);
}
