namespace Kestrune;

/// <summary>
/// Declares a saved record's members once, in stream order, each with its getter and setter; the
/// writer and the reader both walk the result. Setters of maps and inline values refuse a value
/// of another type, so a file cannot put one kind of record where another belongs.
/// </summary>
internal sealed class LayoutBuilder<T>
    where T : class
{
    private readonly List<LayoutMember> members = new();
    private readonly Func<T> create;
    private readonly bool root_only;

    public LayoutBuilder(Func<T> create, bool root_only = false)
    {
        this.create = create;
        this.root_only = root_only;
    }

    public LayoutBuilder<T> Int32(string name, Func<T, int> get, Action<T, int> set)
    {
        members.Add(LayoutMember.Number(name, MemberKind.Int32, o => get((T)o), (o, v) => set((T)o, v)));
        return this;
    }

    public LayoutBuilder<T> Single(string name, Func<T, float> get, Action<T, float> set)
    {
        members.Add(LayoutMember.Number(name, MemberKind.Single,
            o => BitConverter.SingleToInt32Bits(get((T)o)), (o, v) => set((T)o, BitConverter.Int32BitsToSingle(v))));
        return this;
    }

    /// <summary>Ticks since 0001-01-01 with the date-time kind in the top two bits.</summary>
    public LayoutBuilder<T> DateTime(string name, Func<T, DateTime> get, Action<T, DateTime> set)
    {
        members.Add(LayoutMember.DateTime(name,
            o =>
            {
                DateTime d = get((T)o);
                return (long)((ulong)d.Ticks | ((ulong)d.Kind << 62));
            },
            (o, raw) => set((T)o, FromRaw(raw))));
        return this;
    }

    public LayoutBuilder<T> String(string name, Func<T, string?> get, Action<T, string> set)
    {
        members.Add(LayoutMember.String(name, o => get((T)o), (o, v) => set((T)o, v!)));
        return this;
    }

    public LayoutBuilder<T> Vector(string name, Func<T, Vector3Data> get, Action<T, Vector3Data> set) =>
        Inline(name, SaveLayouts.Vector3Data, get, set);

    public LayoutBuilder<T> Rotation(string name, Func<T, QuaternionData> get, Action<T, QuaternionData> set) =>
        Inline(name, SaveLayouts.QuaternionData, get, set);

    public LayoutBuilder<T> Enum<TEnum>(string name, ClassLayout layout, Func<T, TEnum> get, Action<T, TEnum> set)
        where TEnum : struct, Enum => Inline(name, layout, get, set);

    public LayoutBuilder<T> Map<TKey, TValue>(string name, MapLayout map, Func<T, Dictionary<TKey, TValue>?> get, Action<T, Dictionary<TKey, TValue>> set)
        where TKey : notnull
    {
        members.Add(LayoutMember.Map(name, map, o => get((T)o), (o, v) =>
        {
            if (v != null && v is not Dictionary<TKey, TValue>)
                throw new InvalidDataException("the member " + name + " holds something other than a map of " + map.key_type + " to " + map.value_type);
            set((T)o, (Dictionary<TKey, TValue>)v!);
        }));
        return this;
    }

    /// <summary>The stream's checksum as the last member of the root record (see <see cref="SaveChecksum"/>).</summary>
    public LayoutBuilder<T> Checksum()
    {
        members.Add(LayoutMember.Number(SaveChecksum.MemberName, MemberKind.Checksum));
        return this;
    }

    public ClassLayout Build() => ClassLayout.Game(typeof(T), create, root_only, members.ToArray());

    private LayoutBuilder<T> Inline<TValue>(string name, ClassLayout layout, Func<T, TValue> get, Action<T, TValue> set)
        where TValue : struct
    {
        members.Add(LayoutMember.Inline(name, layout, o => get((T)o), (o, v) =>
        {
            // A missing value keeps the member's default, as an older file without it would.
            if (v == null)
                return;
            if (v is not TValue value)
                throw new InvalidDataException("the member " + name + " holds something other than a " + layout.name);
            set((T)o, value);
        }));
        return this;
    }

    internal static DateTime FromRaw(long raw)
    {
        long ticks = raw & 0x3FFF_FFFF_FFFF_FFFF;
        if (ticks > System.DateTime.MaxValue.Ticks)
            throw new InvalidDataException("a date lies beyond the calendar");
        // Kind 3 is a local time in the hour a clock change repeats.
        ulong kind = (ulong)raw >> 62;
        return new DateTime(ticks, kind == 3 ? DateTimeKind.Local : (DateTimeKind)kind);
    }
}
