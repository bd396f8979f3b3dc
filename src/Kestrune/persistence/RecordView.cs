using System.Formats.Nrbf;

namespace Kestrune;

/// <summary>
/// Reads the members of one decoded record. A member missing from the record (a file from an
/// older version) reads as empty. When the record's class is known to carry every expected member,
/// the presence check is skipped, which halves the lookups on large saves.
/// </summary>
internal readonly struct RecordView
{
    private readonly ClassRecord record;
    private readonly bool complete;

    public RecordView(ClassRecord record, bool complete)
    {
        this.record = record;
        this.complete = complete;
    }

    public bool Has(string name) => complete || record.HasMember(name);

    public string Str(string name, string fallback) => Has(name) ? record.GetString(name)! : fallback;

    public int Int(string name) => Has(name) ? record.GetInt32(name) : 0;

    public float Float(string name) => Has(name) ? record.GetSingle(name) : 0f;

    public DateTime Date(string name) => Has(name) ? record.GetDateTime(name) : default;

    public ClassRecord? Member(string name) => Has(name) ? record.GetClassRecord(name) : null;
}
