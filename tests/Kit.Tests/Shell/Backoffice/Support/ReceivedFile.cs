namespace Cellblock.Kit.Tests.Shell.Backoffice.Support;

/// <summary>The "file" part of a multipart request.</summary>
internal sealed record ReceivedFile(string FieldName, string FileName, string ContentType, byte[] Bytes);
