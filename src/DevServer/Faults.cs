using System.Globalization;

namespace Quillon.DevServer;

/// <summary>What goes wrong on a faulted path.</summary>
public enum FaultKind
{
    /// <summary>Wait Value milliseconds, then answer normally.</summary>
    Delay,
    /// <summary>Answer HTTP status Value (e.g. 500) with an error envelope.</summary>
    Status,
    /// <summary>Abort the connection before answering.</summary>
    Reset,
    /// <summary>Announce the full Content-Length, send half the body, then abort.</summary>
    Truncate,
    /// <summary>Answer 200 with an HTML page instead of JSON.</summary>
    NotJson,
    /// <summary>Answer normally but with "status":"Success" in the envelope.</summary>
    CapitalSuccess,
    /// <summary>Send the body at Value bytes per second.</summary>
    Throttle,
}

/// <summary>
/// A fault on a request path ("/th/wp-json/api/get_homev2", "/files/x.jpg", or a prefix ending in
/// '*'). Times is how many more requests it hits; 0 means every request.
/// </summary>
public sealed record FaultRule(string Path, FaultKind Kind, int Value = 0, int Times = 0)
{
    /// <summary>The text form: kind[:value][*times], e.g. "delay:1500", "status:503*2", "reset".</summary>
    public string Describe()
    {
        string text = Kind switch
        {
            FaultKind.Delay or FaultKind.Status or FaultKind.Throttle => $"{KindName(Kind)}:{Value}",
            _ => KindName(Kind),
        };
        return Times > 0 ? $"{text}*{Times}" : text;
    }

    internal static string KindName(FaultKind kind) => kind switch
    {
        FaultKind.Delay => "delay",
        FaultKind.Status => "status",
        FaultKind.Reset => "reset",
        FaultKind.Truncate => "truncate",
        FaultKind.NotJson => "notjson",
        FaultKind.CapitalSuccess => "capital-success",
        FaultKind.Throttle => "throttle",
        _ => kind.ToString().ToLowerInvariant(),
    };

    /// <summary>Parses the text form; throws FormatException with a readable reason.</summary>
    public static FaultRule Parse(string path, string text)
    {
        if (string.IsNullOrWhiteSpace(path) || !path.StartsWith('/'))
            throw new FormatException($"A fault path starts with '/': '{path}'.");
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException($"No fault given for '{path}'.");
        text = text.Trim();
        int times = 0;
        int star = text.LastIndexOf('*');
        if (star >= 0)
        {
            if (!int.TryParse(text[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1)
                throw new FormatException($"'*' is followed by a positive count in '{text}'.");
            text = text[..star];
        }
        string kindText = text, valueText = null;
        int sep = text.IndexOfAny([':', '=']);
        if (sep >= 0)
        {
            kindText = text[..sep];
            valueText = text[(sep + 1)..];
        }
        int value = 0;
        if (!string.IsNullOrEmpty(valueText)
            && !int.TryParse(valueText, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            throw new FormatException($"'{valueText}' is not a whole number in '{text}'.");
        return Create(path, ParseKind(kindText), value, times);
    }

    /// <summary>Checks the value a kind needs.</summary>
    public static FaultRule Create(string path, FaultKind kind, int value, int times)
    {
        if (string.IsNullOrWhiteSpace(path) || !path.StartsWith('/'))
            throw new FormatException($"A fault path starts with '/': '{path}'.");
        if (times < 0)
            throw new FormatException("The count of requests cannot be negative.");
        switch (kind)
        {
            case FaultKind.Delay when value < 0:
                throw new FormatException("A delay is zero or more milliseconds.");
            case FaultKind.Status when value == 0:
                value = 500;
                break;
            case FaultKind.Status when value < 200 || value > 599:
                throw new FormatException($"{value} is not an HTTP status.");
            case FaultKind.Throttle when value <= 0:
                throw new FormatException("A throttle is a positive number of bytes per second.");
        }
        return new FaultRule(path, kind, value, times);
    }

    internal static FaultKind ParseKind(string text)
    {
        string key = new string(text.Where(char.IsAsciiLetterOrDigit).ToArray()).ToLowerInvariant();
        return key switch
        {
            "delay" => FaultKind.Delay,
            "status" or "error" or "http" => FaultKind.Status,
            "reset" or "abort" => FaultKind.Reset,
            "truncate" or "truncated" => FaultKind.Truncate,
            "notjson" or "nonjson" or "html" => FaultKind.NotJson,
            "capitalsuccess" or "success" => FaultKind.CapitalSuccess,
            "throttle" => FaultKind.Throttle,
            _ => throw new FormatException(
                $"Unknown fault '{text}'; known: delay, status, reset, truncate, notjson, capital-success, throttle."),
        };
    }
}

/// <summary>Sets and clears faults on a running server.</summary>
public interface IFaultControl
{
    /// <summary>Adds or replaces the fault on a path.</summary>
    void Set(FaultRule rule);
    /// <summary>Adds or replaces a fault given in text form, e.g. Set("/files/*", "throttle:65536").</summary>
    void Set(string path, string fault);
    /// <summary>Removes the fault on a path; false when there was none.</summary>
    bool Remove(string path);
    void Clear();
    IReadOnlyList<FaultRule> Current { get; }
}

/// <summary>The faults in force, by path; exact paths win over '*' prefixes, longer prefixes first.</summary>
internal sealed class FaultTable : IFaultControl
{
    readonly object gate = new();
    readonly Dictionary<string, FaultRule> rules = new(StringComparer.OrdinalIgnoreCase);

    public void Set(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        rule = FaultRule.Create(rule.Path, rule.Kind, rule.Value, rule.Times);
        lock (gate)
            rules[rule.Path] = rule;
    }

    public void Set(string path, string fault) => Set(FaultRule.Parse(path, fault));

    public bool Remove(string path)
    {
        lock (gate)
            return rules.Remove(path ?? "");
    }

    public void Clear()
    {
        lock (gate)
            rules.Clear();
    }

    public IReadOnlyList<FaultRule> Current
    {
        get
        {
            lock (gate)
                return rules.Values.OrderBy(r => r.Path, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>The fault for this request, counting it against the rule's remaining times.</summary>
    public FaultRule Take(string path)
    {
        lock (gate)
        {
            if (rules.Count == 0)
                return null;
            FaultRule hit = rules.TryGetValue(path, out var exact) ? exact : null;
            if (hit == null)
            {
                foreach (var rule in rules.Values)
                {
                    if (!rule.Path.EndsWith('*'))
                        continue;
                    string prefix = rule.Path[..^1];
                    if (path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
                        && (hit == null || prefix.Length > hit.Path.Length - 1))
                        hit = rule;
                }
            }
            if (hit == null)
                return null;
            if (hit.Times == 1)
                rules.Remove(hit.Path);
            else if (hit.Times > 1)
                rules[hit.Path] = hit with { Times = hit.Times - 1 };
            return hit;
        }
    }
}
