using System.Globalization;

namespace Tessoria.LevelTool;

/// <summary>Command options: "--name value" pairs and plain arguments.</summary>
public sealed class Options
{
    public readonly List<string> positional = new();
    private readonly List<(string name, string value)> named = new();

    public static Options Parse(string[] args)
    {
        var options = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length) throw new UsageException(args[i] + " needs a value");
                options.named.Add((args[i], args[++i]));
            }
            else
            {
                options.positional.Add(args[i]);
            }
        }
        return options;
    }

    /// <summary>Refuses any option not in the list.</summary>
    public void Allow(params string[] names)
    {
        foreach (var (name, _) in named)
            if (!names.Contains(name)) throw new UsageException("unknown option " + name);
    }

    public string? Value(string name) => named.LastOrDefault(n => n.name == name).value;

    public int? Int(string name, int min, int max)
    {
        var text = Value(name);
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException(name + " needs a whole number from " + min + " to " + max + ", not '" + text + "'");
        return v;
    }
}
