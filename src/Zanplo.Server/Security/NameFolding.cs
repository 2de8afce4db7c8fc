using System.Collections.Frozen;
using System.Text;

namespace Zanplo.Server.Security;

/// <summary>
/// The Unicode compatibility form of a name, from a table made beforehand (the server runs without ICU, so
/// the runtime's own normalisation leaves such text as it is): a full-width or ligature look-alike folds
/// to the plain letters it imitates.
/// </summary>
internal static partial class NameFolding
{
    private static readonly FrozenDictionary<char, string> s_forms = Read();

    public static string Fold(string name)
    {
        StringBuilder? folded = null;
        for (var i = 0; i < name.Length; i++)
        {
            if (s_forms.TryGetValue(name[i], out var form))
                (folded ??= new StringBuilder(name, 0, i, name.Length + 8)).Append(form);
            else
                folded?.Append(name[i]);
        }
        return folded?.ToString() ?? name;
    }

    private static FrozenDictionary<char, string> Read()
    {
        var forms = new Dictionary<char, string>();
        for (var i = 0; i < Table.Length; i += 2 + Table[i + 1])
            forms[Table[i]] = Table.Substring(i + 2, Table[i + 1]);
        return forms.ToFrozenDictionary();
    }
}
