using System.Text.Json.Nodes;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Tests.Shell.Backoffice.Support;

/// <summary>A back-office record that is the same record as another with the same id.</summary>
public sealed class Item : JSONBasedClass
{
    public int Id { get; private set; }

    public string? Name { get; private set; }

    public override void Init(JsonObject json)
    {
        Id = json["id"]?.GetValue<int>() ?? 0;
        Name = json["name"]?.GetValue<string>();
    }

    public override JsonObject ToJSON() => new() { ["id"] = Id, ["name"] = Name };

    public override bool Equals(object? obj) => obj is Item other && other.Id == Id;

    public override int GetHashCode() => Id;
}
