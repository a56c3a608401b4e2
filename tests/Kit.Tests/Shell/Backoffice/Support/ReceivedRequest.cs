/*
 * Keeps a received request's query and form as ordered pairs, so a repeated form key stays
 * visible: Field fails the test unless its name occurs exactly once.
 */
namespace Cellblock.Kit.Tests.Shell.Backoffice.Support;

/// <summary>One request as the stand-in received it.</summary>
internal sealed record ReceivedRequest(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Query,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    ReceivedFile? File,
    string? ContentType)
{
    public string Field(string name) => Assert.Single(Form, f => f.Key == name).Value;

    public IReadOnlyList<string> FieldNames => [.. Form.Select(f => f.Key)];
}
