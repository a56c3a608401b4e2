using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell;

/// <summary>A record that fills itself from a JSON object and writes itself back; in a JSON tree it stands as its <see cref="ToJSON"/> object.</summary>
public abstract class JSONBasedClass
{
    public abstract void Init(JsonObject json);

    public abstract JsonObject ToJSON();

    public static implicit operator JsonNode?(JSONBasedClass? record) => record?.ToJSON();

    public override string ToString() => ToJSON().ToJsonString(KitJson.Nodes);
}
