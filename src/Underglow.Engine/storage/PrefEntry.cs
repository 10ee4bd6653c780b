using System.Globalization;

namespace Underglow.Engine;

/// <summary>The three value types a saved key can hold.</summary>
public enum PrefType
{
    Int,
    Float,
    Text,
}

/// <summary>One saved key with its type and value (only the field of its type is meaningful).</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, int IntValue, float FloatValue, string TextValue)
{
    public static PrefEntry OfInt(string key, int value) => new(key, PrefType.Int, value, 0f, "");
    public static PrefEntry OfFloat(string key, float value) => new(key, PrefType.Float, 0, value, "");
    public static PrefEntry OfText(string key, string value) => new(key, PrefType.Text, 0, 0f, value);

    public string TypeName => NameOf(Type);

    /// <summary>The value as invariant text; floats use the shortest form that reads back to the same bits.</summary>
    public string FormatValue() => Type switch
    {
        PrefType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PrefType.Float => FormatFloat(FloatValue),
        _ => TextValue,
    };

    public static string NameOf(PrefType type) => type switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "text",
    };

    public static bool TryParseType(string? name, out PrefType type)
    {
        switch (name)
        {
            case "int": type = PrefType.Int; return true;
            case "float": type = PrefType.Float; return true;
            case "text": type = PrefType.Text; return true;
            default: type = PrefType.Int; return false;
        }
    }

    public static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Parses an invariant float. Rejects values that only parse by overflowing to infinity.</summary>
    public static bool TryParseFloat(string text, out float value)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        if (float.IsInfinity(value) && !text.Contains("inf", StringComparison.OrdinalIgnoreCase) && !text.Contains('∞')) return false;
        return true;
    }

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
