/*
 * Reads and writes one profile's preferences from the command line. Command builds the three
 * sub-verbs. get and dump load a PrefStore at once and print from it, while set is given only the
 * folder, so that Set can check the value before loading anything. Format and Escape turn values
 * into text, and Fail ends the bad-usage paths with exit code 2.
 */
using System.CommandLine;
using System.Globalization;
using Blinker.Platform.Prefs;

namespace Blinker.Cli;

/// <summary>
/// prefs get KEY | prefs set KEY int|float|string VALUE | prefs dump, on the profile the command line chose.
/// Exit codes: 0 done, 1 absent key, 2 bad usage (the store is left untouched).
/// </summary>
public static class PrefsVerb
{
    public const string Usage = "usage: prefs get KEY | prefs set KEY int|float|string VALUE | prefs dump  [--profile DIR]";

    public static Command Command()
    {
        var key = new Argument<string>("KEY");
        var get = new Command("get", "print the value of KEY (exit 1 when absent)") { key };
        get.SetAction(r => Get(PrefStore.Load(Cli.ProfileFolder(r)), r.GetValue(key)!));

        var setKey = new Argument<string>("KEY");
        var kind = new Argument<string>("KIND") { Description = "int, float or string" };
        var value = new Argument<string>("VALUE");
        var set = new Command("set", "store VALUE under KEY") { setKey, kind, value };
        set.SetAction(r => Set(Cli.ProfileFolder(r), r.GetValue(setKey)!, r.GetValue(kind)!, r.GetValue(value)!));

        var dump = new Command("dump", "every key, one a line: KEY KIND VALUE");
        dump.SetAction(r => { Dump(PrefStore.Load(Cli.ProfileFolder(r))); return 0; });

        var prefs = new Command("prefs", "read or write the profile") { get, set, dump };
        // Reached when prefs is given no sub-verb; Fail prints the usage on stderr and gives exit
        // code 2.
        prefs.SetAction(_ => Fail(Usage));
        return prefs;
    }

    /// <summary>
    /// An absent key prints nothing, so a script tells it from a stored empty string by exit code
    /// 1.
    /// </summary>
    private static int Get(PrefStore store, string key)
    {
        if (!store.TryGet(key, out _, out var value)) return 1;
        Console.Out.WriteLine(Format(value));
        return 0;
    }

    private static int Set(string folder, string key, string kind, string text)
    {
        object value;
        switch (kind)
        {
            case "int":
                // Only a leading sign is allowed beside the digits: -5 parses, while 1,000 or a
                // number with spaces round it is refused, as is 2147483648, one past the largest
                // int.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                    return Fail($"prefs set: '{text}' is not a 32-bit integer");
                value = i;
                break;
            case "float":
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    return Fail($"prefs set: '{text}' is not a number");
                value = f;
                break;
            case "string":
                value = text;
                break;
            default:
                return Fail($"prefs set: unknown kind '{kind}' (int, float or string)");
        }
        // Parsed before the store opens, so bad input never touches the file.
        var store = PrefStore.Load(folder);
        // The boxed type picks the setter, so the key is stored with the kind that was asked for;
        // only a string can reach the default case.
        switch (value)
        {
            case int iv: store.SetInt(key, iv); break;
            case float fv: store.SetFloat(key, fv); break;
            default: store.SetString(key, (string)value); break;
        }
        // Exit code 3 means the value was good but Save returned false.
        return store.Save() ? 0 : 3;
    }

    private static void Dump(PrefStore store)
    {
        foreach (var key in store.Keys)
        {
            store.TryGet(key, out var kind, out var value);
            // One line per key: line breaks inside strings are escaped here (get prints the raw value).
            var text = value is string str ? Escape(str) : Format(value);
            Console.Out.WriteLine($"{Escape(key)} {kind.ToString().ToLowerInvariant()} {text}");
        }
    }

    private static string Format(object value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => (string)value,
    };

    /// <summary>
    /// The backslash must be doubled first, or the ones added for line breaks would be doubled too.
    /// A real newline becomes \n, while a backslash followed by the letter n becomes \\n, so the
    /// two stay distinct in a dump.
    /// </summary>
    private static string Escape(string s) =>
        s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
