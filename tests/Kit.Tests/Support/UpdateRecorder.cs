using Cellblock.Engine;

namespace Cellblock.Kit.Tests.Support;

/// <summary>Writes "update &lt;name&gt;" and "fixed &lt;name&gt;" into a shared call list.</summary>
internal sealed class UpdateRecorder : Component
{
    public List<string> Calls = [];

    protected override void Update() => Calls.Add("update " + Name);

    protected override void FixedUpdate() => Calls.Add("fixed " + Name);
}
