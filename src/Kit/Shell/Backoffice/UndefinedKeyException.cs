namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>A <see cref="DataSave"/> key that was never written, neither in memory nor in the data cache.</summary>
public sealed class UndefinedKeyException : Exception
{
    public const string MessagePrefix = "YOU ARE TRYING TO ACCESS A KEY THAT DOESN'T EXIST THE SHAMEFUL KEY IS → ";

    public UndefinedKeyException(string key)
        : base(MessagePrefix + key) => Key = key;

    public UndefinedKeyException()
        : this(string.Empty)
    {
    }

    public UndefinedKeyException(string message, Exception innerException)
        : base(message, innerException) => Key = string.Empty;

    public string Key { get; }
}
