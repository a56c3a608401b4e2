namespace Cellblock.Kit.Services;

/// <summary>Short type names for messages.</summary>
public static class TypeReflection
{
    /// <summary>
    /// The last dot-separated part of the full name (after the last "+" for a nested type); a list prints as
    /// "List&lt;Element&gt;" with the element's last dot-separated part.
    /// </summary>
    public static string GetSimpleName(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return "List<" + LastDotPart(NameOf(type.GetGenericArguments()[0])) + ">";
        }

        var name = LastDotPart(NameOf(type));
        var plus = name.LastIndexOf('+');
        return plus < 0 ? name : name[(plus + 1)..];
    }

    private static string NameOf(Type type)
    {
        var name = type.FullName ?? type.Name;

        // Generic arguments carry assembly names full of dots; the name proper ends before them.
        var bracket = name.IndexOf('[', StringComparison.Ordinal);
        return bracket < 0 ? name : name[..bracket];
    }

    private static string LastDotPart(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[(dot + 1)..];
    }
}
