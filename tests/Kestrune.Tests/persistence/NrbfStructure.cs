using System.Formats.Nrbf;
using System.Globalization;
using System.Text;

namespace Kestrune.Tests;

/// <summary>
/// A canonical text of a file's records, for comparing two files by structure rather than bytes:
/// class names and members in stream order with their values, maps as their sorted entries and
/// comparer type. Record ids, map "Version" and "HashSize" values, and whether an empty map lists
/// its (empty) pairs are left out, since writers may differ there and readers ignore them. So is
/// the game's checksum at the end of the save state's record, which the platform's writer knows
/// nothing of.
/// </summary>
public static class NrbfStructure
{
    public static string Of(byte[] bytes)
    {
        SerializationRecord root = NrbfDecoder.Decode(new MemoryStream(bytes));
        var text = new StringBuilder();
        Write(root, text);
        return text.ToString();
    }

    private static void Write(object? value, StringBuilder text)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case float f:
                text.Append("f:").Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture));
                return;
            case DateTime d:
                text.Append("dt:").Append(d.Ticks.ToString(CultureInfo.InvariantCulture)).Append(':').Append(d.Kind);
                return;
            case int or bool:
                text.Append(value.GetType().Name).Append(':').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
            case PrimitiveTypeRecord p:
                Write(p.Value, text);
                return;
            case ClassRecord c when c.TypeName.IsConstructedGenericType && c.TypeName.GetGenericTypeDefinition().FullName == "System.Collections.Generic.Dictionary`2":
                WriteMap(c, text);
                return;
            case ClassRecord c:
                text.Append(c.TypeName.AssemblyQualifiedName).Append('(');
                foreach (string member in c.MemberNames)
                {
                    if (member == SaveChecksum.MemberName && c.TypeName.FullName == "Kestrune.PlayerData")
                        continue;
                    text.Append(member).Append('=');
                    Write(c.GetRawValue(member), text);
                    text.Append(';');
                }
                text.Append(')');
                return;
            default:
                throw new InvalidOperationException("unexpected " + value.GetType());
        }
    }

    private static void WriteMap(ClassRecord map, StringBuilder text)
    {
        text.Append(map.TypeName.AssemblyQualifiedName).Append('{');
        Assert.IsType<int>(map.GetRawValue("Version"));
        Assert.IsType<int>(map.GetRawValue("HashSize"));
        text.Append("comparer=").Append(map.GetClassRecord("Comparer")!.TypeName.AssemblyQualifiedName).Append(';');
        var entries = new List<string>();
        if (map.HasMember("KeyValuePairs") && map.GetArrayRecord("KeyValuePairs") is SZArrayRecord<SerializationRecord> pairs)
        {
            text.Append(pairs.TypeName.AssemblyQualifiedName).Append(';');
            foreach (SerializationRecord? pair in pairs.GetArray())
            {
                var entry = new StringBuilder();
                Write(pair, entry);
                entries.Add(entry.ToString());
            }
        }
        entries.Sort(StringComparer.Ordinal);
        text.AppendJoin(",", entries).Append('}');
    }
}
