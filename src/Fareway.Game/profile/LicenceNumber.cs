using System.Globalization;
using System.Text;
using Fareway.Engine;

namespace Fareway.Game.Profile;

/// <summary>
/// The licence card's number, made from the name and company on it: the same holder always gets the
/// same number, and it changes when either line does.
/// </summary>
public sealed class LicenceNumber : Behaviour
{
    public TextLabel? name, company, number;
    string _seenName = "\0", _seenCompany = "\0";

    protected override void OnUpdate()
    {
        var n = name?.Text ?? "";
        var c = company?.Text ?? "";
        if (number is null || (n == _seenName && c == _seenCompany)) return;
        _seenName = n;
        _seenCompany = c;
        number.Text = For(n.Trim(), c.Trim());
    }

    /// <summary>"FW" and eight digits in two groups, from an FNV-1a hash of the two lines.</summary>
    public static string For(string holder, string companyName)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(holder + "\n" + companyName))
        {
            h ^= b;
            h *= 16777619;
        }
        var digits = (h % 100_000_000).ToString("D8", CultureInfo.InvariantCulture);
        return $"FW {digits[..4]} {digits[4..]}";
    }
}
