using System.Buffers;
using System.Text;

namespace Voidwing.Platform;

/// <summary>Checks on keys and string values before they enter the store.</summary>
internal static class PreferenceText
{
    /// <summary>True if the text has no unpaired surrogate, so that it can be written as UTF-8.</summary>
    public static bool IsWellFormed(string s)
    {
        ReadOnlySpan<char> rest = s;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out int used) != OperationStatus.Done) return false;
            rest = rest[used..];
        }
        return true;
    }
}
