using System.Collections.Immutable;
namespace Tombolix.Host.Cli;

/// <summary>
/// A command line as the log may show it: the values of the options that carry what a person typed for themselves
/// (--mail, --pin, --text) or a secret (an option with a word password, secret, token, key or credential) are
/// masked, in both the "--option value" and the "--option=value" forms, and so is an address's user information.
/// </summary>
public static class MaskedArguments
{
    public const string Mask = "***";

    private static readonly ImmutableArray<string> Private = ["--mail", "--pin", "--text"];
    private static readonly ImmutableArray<string> SecretWords = ["password", "secret", "token", "key", "credential"];

    public static bool IsPrivate(string option) =>
        Private.Contains(option, StringComparer.OrdinalIgnoreCase) ||
        (option.StartsWith("--", StringComparison.Ordinal) &&
         option[2..].Split('-').Any(part => SecretWords.Contains(part, StringComparer.OrdinalIgnoreCase)));

    public static string Join(IEnumerable<string> args)
    {
        var shown = new List<string>();
        var maskNext = false;
        foreach (var a in args)
        {
            if (maskNext)
            {
                shown.Add(Mask);
                maskNext = false;
                continue;
            }
            var eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2 && IsPrivate(a[..eq])) shown.Add(a[..(eq + 1)] + Mask);
            else if (IsPrivate(a))
            {
                shown.Add(a);
                maskNext = true;
            }
            else shown.Add(WithoutUserInfo(a));
        }
        return string.Join(' ', shown);
    }

    /// <summary>"user:pass@host:port" (with or without a scheme) keeps only its host part.</summary>
    private static string WithoutUserInfo(string a)
    {
        var at = a.IndexOf('@');
        if (at <= 0 || a.StartsWith('-') || a.Contains(' ')) return a;
        var scheme = a.IndexOf("://", StringComparison.Ordinal);
        var start = scheme >= 0 && scheme < at ? scheme + 3 : 0;
        // An e-mail address given as a plain value is private too.
        return a[..start] + Mask + a[at..];
    }
}
