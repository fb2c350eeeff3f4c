using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;

namespace Pitchwing.Bench;

/// <summary>
/// The command line's <c>--filter</c> globs, as BenchmarkDotNet matches them against a
/// benchmark's full name, so each group of benchmark classes is started only when it has work.
/// </summary>
internal sealed class BenchmarkFilter(IReadOnlyList<Regex> patterns)
{
    public static BenchmarkFilter Of(string[] args)
    {
        var patterns = new List<Regex>();
        int at = Array.IndexOf(args, "--filter");
        for (int i = at + 1; at >= 0 && i < args.Length && !args[i].StartsWith("--", StringComparison.Ordinal); i++)
        {
            patterns.Add(new Regex("^" + Regex.Escape(args[i]).Replace(@"\*", ".*").Replace(@"\?", ".") + "$", RegexOptions.IgnoreCase));
        }

        return new BenchmarkFilter(patterns);
    }

    public bool AnyOf(IEnumerable<Type> types) =>
        types.Any(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)
            .Any(m => patterns.Any(p => p.IsMatch($"{t.FullName}.{m.Name}"))));
}
