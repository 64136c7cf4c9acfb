using System.Globalization;

namespace Desktop;

/// <summary>What the command line asked for. Unset values keep their defaults.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool Mute { get; init; }
    /// <summary>Draw as fast as the machine allows: no vsync and no frame-rate cap (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Samples per pixel of the window (0 or 4). Off by default: software GL pays a third more per frame for 4.</summary>
    public int Msaa { get; init; }
    /// <summary>Host tool: check a PNG for more than one colour and exit (no window).</summary>
    public string? CheckImage { get; init; }

    public const string Usage =
        "options: --data-dir DIR, --scene NAME, --seed N, --frames N, --screenshot FILE, --autoplay, --mute, --uncapped, --msaa 0|4, --check-image FILE";

    /// <summary>
    /// Reads the arguments. A bad or unknown option adds a message to <paramref name="problems"/> and is
    /// skipped; everything else still applies. Accepts both "--name value" and "--name=value".
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, List<string> problems)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--autoplay":
                case "--mute":
                case "--uncapped":
                    if (inlineValue != null)
                    {
                        problems.Add($"{name} takes no value; '{arg}' was read as {name}.");
                    }
                    options = name switch
                    {
                        "--autoplay" => options with { Autoplay = true },
                        "--mute" => options with { Mute = true },
                        _ => options with { Uncapped = true },
                    };
                    break;

                case "--data-dir":
                case "--scene":
                case "--screenshot":
                case "--check-image":
                case "--seed":
                case "--frames":
                case "--msaa":
                {
                    string? value = inlineValue;
                    if (value == null)
                    {
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                    }
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        problems.Add($"{name} needs a value; ignored.");
                        break;
                    }
                    options = Apply(options, name, value, problems);
                    break;
                }

                default:
                    problems.Add($"unknown option '{arg}' ignored ({Usage}).");
                    break;
            }
        }
        return options;
    }

    static HostOptions Apply(HostOptions options, string name, string value, List<string> problems)
    {
        switch (name)
        {
            case "--data-dir": return options with { DataDir = value };
            case "--scene": return options with { Scene = value };
            case "--screenshot": return options with { Screenshot = value };
            case "--check-image": return options with { CheckImage = value };
            case "--seed":
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return options with { Seed = seed };
                problems.Add($"--seed '{value}' is not a whole number; ignored.");
                return options;
            case "--frames":
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames > 0)
                    return options with { Frames = frames };
                problems.Add($"--frames '{value}' is not a positive whole number; ignored.");
                return options;
            case "--msaa":
                if (value is "0" or "4") return options with { Msaa = value == "4" ? 4 : 0 };
                problems.Add($"--msaa '{value}' is not 0 or 4; multisampling stays off.");
                return options;
            default:
                return options;
        }
    }
}
