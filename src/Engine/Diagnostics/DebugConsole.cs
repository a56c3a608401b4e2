using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Cellblock.Engine.Logging;

namespace Cellblock.Engine.Diagnostics;

/// <summary>
/// The in-game debug console's command registry and history. Objects register their command methods
/// by name; a line "Name 3" runs the command with the int argument. Main thread only.
/// </summary>
public sealed class DebugConsole
{
    private const int MaxHistory = 50;
    private readonly Dictionary<string, ConsoleCommand> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _history = [];

    public IEnumerable<ConsoleCommand> Commands => _commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal);

    public IReadOnlyList<string> History => _history;

    /// <summary>Registers the named public methods of <paramref name="target"/>'s type <typeparamref name="T"/>; each must take exactly one int.</summary>
    public void RegisterObject<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] T>(T target, params string[] methodNames)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var name in methodNames)
        {
            var method = typeof(T).GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(int)])
                ?? throw new ArgumentException($"{typeof(T).Name} has no public method {name}(int).", nameof(methodNames));
            _commands[name] = new ConsoleCommand(name, target, method);
        }
    }

    /// <summary>Removes every command of <paramref name="target"/> (e.g. when it is destroyed).</summary>
    public void Unregister(object target)
    {
        foreach (var name in _commands.Where(c => c.Value.Target == target).Select(c => c.Key).ToList())
        {
            _commands.Remove(name);
        }
    }

    /// <summary>Runs one line; returns what the console shows in reply. Never throws for bad input.</summary>
    public string Execute(string line)
    {
        var text = line.Trim();
        if (text.Length == 0)
        {
            return "";
        }

        _history.Add(text);
        if (_history.Count > MaxHistory)
        {
            _history.RemoveAt(0);
        }

        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts[0].Equals("help", StringComparison.OrdinalIgnoreCase))
        {
            return "Commands: " + string.Join(", ", Commands.Select(c => c.Usage));
        }

        if (!_commands.TryGetValue(parts[0], out var command))
        {
            return $"Unknown command '{parts[0]}'. Type help for the list.";
        }

        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var argument))
        {
            return $"Usage: {command.Usage}";
        }

        if (command.Target is Component { IsDestroyed: true })
        {
            _commands.Remove(command.Name);
            return $"'{command.Name}' belonged to a destroyed object and was removed.";
        }

        try
        {
            command.Method.Invoke(command.Target, [argument]);
            Log.Info($"Console: {command.Name} {argument}");
            return $"{command.Name} {argument}: done";
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Error($"Console command {command.Name} {argument} failed: {e.InnerException}");
            return $"{command.Name} failed: {e.InnerException.Message}";
        }
    }
}
