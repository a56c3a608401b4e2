/*
 * Checks how animator controllers are read from JSON files in a content folder, and how exactly a
 * broken file is reported. Each test writes its controllers to a temporary folder of its own and
 * asks a fresh world for them by name. The refusals fall into three kinds with different messages:
 * text that does not parse and numbers out of range give a line and byte, while contradictions
 * between items give the file and the item.
 */
using Cellblock.Engine.Animation;
using Cellblock.Engine.Content;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Animation;

public sealed class AnimatorLibraryTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances apart, so parallel runs neither see nor delete each other's
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cellblock-anim-" + Guid.NewGuid().ToString("N"));

    public AnimatorLibraryTests() => Directory.CreateDirectory(Path.Combine(_root, "animators"));

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The file is written before the world exists, so the same helper serves tests of Get and of
    /// LoadAll. The name is used both for the file and for the later lookup.
    /// </summary>
    private World WorldWith(string name, string json)
    {
        File.WriteAllText(Path.Combine(_root, "animators", name + ".json"), json);
        return new TestHost(new WorldOptions { Content = new ContentStore(_root) }).World;
    }

    [Fact]
    public void A_file_loads_once_and_drives_an_animator_by_name()
    {
        // The comma after the floats array is deliberate input: trailing commas are accepted. The
        // trigger names no layer and the base layer no default state; the assertions expect layer
        // 0 and the first state, Lock.
        var world = WorldWith("Door", """
            {
              "layers": [ { "name": "Base", "states": [
                { "name": "Lock", "length": 0.5 },
                { "name": "Unlock", "length": 1, "speed": 2, "next": "Lock" } ] } ],
              "triggers": [ { "name": "Open", "state": "Unlock", "duration": 0.1 } ],
              "floats": [ { "name": "Glow", "default": 0.25 } ],
            }
            """);

        var controller = world.Animators.Get("Door");
        var anim = world.Create("door").AddComponent<Animator>(a => a.ControllerName = "Door");

        // The same instance must come back for a repeated name and for the component, so the file
        // is parsed once and the controller is shared by its users.
        Assert.Same(controller, world.Animators.Get("Door"));
        Assert.Same(controller, anim.Controller);
        Assert.Equal("Lock", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.25f, anim.GetFloat("Glow"));
        Assert.Equal(new AnimatorTrigger("Open", 0, "Unlock", 0.1f), controller.Triggers[0]);
        Assert.Equal(2, controller.Layers[0].States[1].Speed);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var world = new TestHost(new WorldOptions { Content = new ContentStore(_root) }).World;

        var e = Assert.Throws<FileNotFoundException>(() => world.Animators.Get("Nope"));

        Assert.Contains(Path.Combine("animators", "Nope.json"), e.Message);
    }

    [Theory]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\",\n  \"states\": [ { \"name\": \"A\", \"length\": } ] } ] }", 2)]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\",\n \"states\": [\n { \"name\": \"A\", \"lenght\": 1 } ] } ] }", 3)]
    public void Malformed_json_names_file_line_and_position(string json, int line)
    {
        var world = WorldWith("Bad", json);

        var e = Assert.Throws<ContentFormatException>(() => world.Animators.Get("Bad"));

        // The reported path is relative to the content root and uses forward slashes, so it reads
        // the same on every system.
        Assert.Equal("animators/Bad.json", e.FilePath);
        Assert.Equal(line, e.LineNumber);
        Assert.True(e.BytePositionInLine > 0);
        Assert.StartsWith($"animators/Bad.json, line {line}, byte ", e.Message);
    }

    /// <summary>
    /// These files parse, but their items disagree: a next state that does not exist, a trigger on
    /// layer 1 of a one-layer controller, and a repeated state name. The message has no line number
    /// and points at the item instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1, "next": "Z" } ] } ] }""", "the next state 'Z'")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1 } ] } ], "triggers": [ { "name": "T", "layer": 1, "state": "A" } ] }""", "triggers[0] ('T'): layer 1")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1 }, { "name": "A", "length": 2 } ] } ] }""", "used twice")]
    public void Inconsistent_controllers_name_the_file_and_the_item(string json, string reason)
    {
        var world = WorldWith("Odd", json);

        var e = Assert.Throws<ContentFormatException>(() => world.Animators.Get("Odd"));

        Assert.StartsWith("animators/Odd.json: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Each row breaks one numeric rule, and the message must give the key's full path. 1e309 is
    /// valid JSON but exceeds the largest double, so it is reported as not finite rather than out
    /// of range. The event time of 1.5 fails because event times are fractions of the state's
    /// length, from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 0 } ] } ] }""", "$.layers[0].states[0].length: 0 is outside the valid range 0.001 to 3600")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1e309 } ] } ] }""", "$.layers[0].states[0].length: the number is not finite")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1, "events": [ { "time": 1.5, "function": "F" } ] } ] } ] }""", "$.layers[0].states[0].events[0].time: 1.5 is outside the valid range 0 to 1")]
    [InlineData("""{ "layers": [ { "name": "B", "weight": 2, "states": [ { "name": "A", "length": 1 } ] } ] }""", "$.layers[0].weight: 2 is outside")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1, "speed": -1 } ] } ] }""", "$.layers[0].states[0].speed: -1 is outside")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1 } ] } ], "triggers": [ { "name": "T", "layer": 0.5, "state": "A" } ] }""", "$.triggers[0].layer: 0.5 is not a whole number")]
    public void Numbers_outside_their_range_name_the_file_the_line_and_the_key(string json, string reason)
    {
        var world = WorldWith("Odd", json);

        var e = Assert.Throws<ContentFormatException>(() => world.Animators.Get("Odd"));

        // The JSON in each row is a single line, so the line is 1 and only the byte position tells
        // where the number stands.
        Assert.Equal(1, e.LineNumber);
        Assert.StartsWith("animators/Odd.json, line 1, byte ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void LoadAll_refuses_the_first_broken_controller_at_start()
    {
        var world = WorldWith("Good", """{ "layers": [ { "name": "B", "states": [ { "name": "A", "length": 1 } ] } ] }""");
        // The text breaks off inside the array. Good.json beside it is valid, so the error has to
        // name this file and no other.
        File.WriteAllText(Path.Combine(world.Content.Root, "animators", "Worse.json"), """{ "layers": [ """);

        var e = Assert.Throws<ContentFormatException>(world.Animators.LoadAll);

        Assert.Equal("animators/Worse.json", e.FilePath);
    }

    /// <summary>
    /// Even a subfolder of animators is refused, not just a path that climbs out. Neither file
    /// exists, so ArgumentException instead of FileNotFoundException shows that the name is checked
    /// before the disk is searched.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("sub/Guard")]
    public void Names_stay_inside_the_animators_folder(string name)
    {
        var world = new TestHost(new WorldOptions { Content = new ContentStore(_root) }).World;

        Assert.Throws<ArgumentException>(() => world.Animators.Get(name));
    }
}
