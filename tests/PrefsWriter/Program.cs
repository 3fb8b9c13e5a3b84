/*
 * Reads or writes a SQLite preference store from the command line; the first argument picks the
 * command and the second names the store. Finished set and get commands exit with 0, too few
 * arguments or an unknown command with 2. The count command loops until the process is stopped
 * from outside.
 */
using System.Globalization;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

// Usage:
//   count <store>            increments "counter" forever, printing each value after its write returned
//   set <store> i:k=1 f:k=0.5 s:k=text ...
//   get <store> key...       prints kind:key=value per key ("-" when absent)
Log.ToConsole = false;
if (args.Length < 2) return 2;
using var store = SqlitePreferenceStore.Open(args[1]);
TextWriter stdout = Console.Out;
switch (args[0])
{
    case "count":
        // Counting resumes from the stored number, so a new run carries on where the store left
        // off.
        int n = store.GetInt("counter");
        while (true)
        {
            n++;
            store.SetInt("counter", n);
            stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    case "set":
        foreach (string a in args.Skip(2))
        {
            // The key starts after the kind letter and colon and ends at the first '=', so s:k=a=b
            // stores a=b under k.
            string key = a[2..a.IndexOf('=', StringComparison.Ordinal)];
            string value = a[(a.IndexOf('=', StringComparison.Ordinal) + 1)..];
            switch (a[0])
            {
                case 'i': store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
                case 'f': store.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
                default: store.SetString(key, value); break;
            }
        }
        return 0;
    case "get":
        // A present key is read through all three getters and printed as key=int|float|string,
        // whichever kind was set.
        foreach (string key in args.Skip(2))
        {
            if (!store.HasKey(key)) stdout.WriteLine($"-:{key}");
            else stdout.WriteLine(FormattableString.Invariant($"{key}={store.GetInt(key)}|{store.GetFloat(key)}|{store.GetString(key)}"));
        }
        return 0;
    default:
        return 2;
}
