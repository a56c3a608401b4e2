namespace Cellblock.Engine.Storage;

/// <summary>Raised inside the store's opening when the file is readable but not a sound preferences database.</summary>
internal sealed class DamagedDatabaseException(string reason) : Exception(reason);
