/*
 * Compares docs/protocol.md with the message types in both directions. Layouts builds the types'
 * side from the traced golden cases; Sections builds the document's side by cutting the Payloads
 * part at its headings and matching each piece with the regular expressions at the end of the
 * class. NameOf, DirectionText and KindText turn identifiers, directions and kinds into the
 * document's wording, so both sides meet as plain strings. Section renders the wanted text for
 * failure messages; the comparisons themselves do not read it.
 */
using System.Text;
using System.Text.RegularExpressions;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Protocol.Tests.Messages;

/// <summary>
/// docs/protocol.md says what every message holds, for whoever writes another server or client;
/// here its tables are held against the types, field by field, so the two cannot drift apart. A
/// failure prints the section as the types have it.
/// </summary>
public sealed partial class ProtocolDocumentTests
{
    /// <summary>
    /// Read on first use and then shared by the tests; Lazy also keeps an exception from the
    /// factory, so a missing root or document fails each test that asks for it.
    /// </summary>
    private static readonly Lazy<string> s_document = new(() => File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "protocol.md")));

    public static TheoryData<string> MessageTypes => new(Layouts().Keys);

    [Theory]
    [MemberData(nameof(MessageTypes))]
    public void Each_message_has_one_section_with_its_identifier_direction_and_fields(string typeName)
    {
        (ushort id, MessageDirection direction, IReadOnlyList<MessageField> fields) = Layouts()[typeName];
        string expected = Section(typeName, id, direction, fields);
        List<DocumentSection> found = Sections().Where(s => s.TypeName == typeName).ToList();

        Assert.True(found.Count == 1, $"docs/protocol.md has {found.Count} sections for {typeName}; it should have one:\n\n{expected}");
        DocumentSection section = found[0];
        Assert.True((id, NameOf(id), DirectionText(direction)) == (section.Id, section.Name, section.Direction),
            $"the heading of {typeName} should read:\n\n{expected.Split('\n')[0]}");
        // SequenceEqual compares in order, so two swapped rows fail. A section without a table
        // yields an empty list, which is right for a type without fields.
        Assert.True(fields.Select(f => (f.Name, KindText(f.Kind))).SequenceEqual(section.Fields),
            $"the fields of {typeName} in docs/protocol.md are not those of the type; they are:\n\n{expected}");
    }

    [Fact]
    public void The_document_has_no_section_for_a_message_that_does_not_exist()
    {
        Assert.Empty(Sections().Select(s => s.TypeName).Except(Layouts().Keys));
    }

    [Fact]
    public void The_table_of_messages_in_use_names_every_message_sent_by_the_client_or_a_server()
    {
        string table = s_document.Value[s_document.Value.IndexOf("### Messages in use", StringComparison.Ordinal)..];
        // The cut ends at the next ### heading, so one has to follow the table: IndexOf gives -1
        // otherwise and the range throws.
        table = table[..table.IndexOf("\n### ", 5, StringComparison.Ordinal)];
        var rows = TableRow().Matches(table).Select(m => (Id: ushort.Parse(m.Groups[1].Value), Name: m.Groups[2].Value, Direction: m.Groups[3].Value)).ToList();

        // Identifiers outside TCP_ID need no row here, and Distinct lets types that share an
        // identifier and a direction share one row.
        var wanted = Layouts().Values.Where(l => Enum.IsDefined((TCP_ID)l.Id)).Select(l => (l.Id, l.Direction)).Distinct().ToList();
        foreach ((ushort id, MessageDirection direction) in wanted)
        {
            // Of the direction, just the client's end is checked, so a row may name the kind of
            // server at the other end.
            Assert.Contains(rows, r => r.Id == id && r.Name == NameOf(id) && (direction == MessageDirection.ClientToServer
                ? r.Direction.StartsWith("client", StringComparison.Ordinal)
                : r.Direction.EndsWith("client", StringComparison.Ordinal)));
        }
        Assert.All(rows, r => Assert.Equal(NameOf(r.Id), r.Name));
    }

    // Every message type, with the fields of its fullest case in the golden table: lists with items,
    // an answer with its accepted part.
    private static Dictionary<string, (ushort Id, MessageDirection Direction, IReadOnlyList<MessageField> Fields)> Layouts() =>
        MessageTableTests.Cases.GroupBy(c => c.Type)
            .ToDictionary(g => g.Key.Name, g => (g.First().Id, g.First().Direction, g.Select(c => c.Trace()).MaxBy(t => t.Count)!));

    private static string Section(string typeName, ushort id, MessageDirection direction, IReadOnlyList<MessageField> fields)
    {
        var text = new StringBuilder($"### {id} `{NameOf(id)}`: {DirectionText(direction)}, `{typeName}`\n\n");
        if (fields.Count == 0)
        {
            return text.Append("No payload.\n").ToString();
        }
        text.Append("| Field | Kind | Notes |\n|---|---|---|\n");
        foreach (MessageField field in fields)
        {
            text.Append($"| {field.Name} | {KindText(field.Kind)} | |\n");
        }
        return text.ToString();
    }

    private static List<DocumentSection> Sections()
    {
        string text = s_document.Value;
        int start = text.IndexOf("## Payloads", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/protocol.md has no Payloads part");
        // The space after the two signs keeps the ### headings of the sections from ending the
        // part; with no later ## heading it runs to the end of the document.
        int end = text.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        string payloads = end < 0 ? text[start..] : text[start..end];
        var sections = new List<DocumentSection>();
        // Splitting takes the ### off, so each piece starts at the identifier, where Heading
        // expects it; the first piece is the text before the first heading and is skipped.
        string[] parts = payloads.Split("\n### ");
        foreach (string part in parts.Skip(1))
        {
            Match heading = Heading().Match(part);
            Assert.True(heading.Success, $"a Payloads heading should read: ### 106 `DG_LOGIN_ACK`: server → client, `LoginAnswer`; not: {part.Split('\n')[0]}");
            // The name group of FieldRow runs up to the bar and so takes the space before it,
            // which Trim removes.
            var fields = FieldRow().Matches(part).Select(m => (m.Groups[1].Value.Trim(), m.Groups[2].Value.Trim())).ToList();
            sections.Add(new DocumentSection(heading.Groups[4].Value, ushort.Parse(heading.Groups[1].Value), heading.Groups[2].Value,
                heading.Groups[3].Value, fields));
        }
        return sections;
    }

    /// <summary>
    /// TCP_ID wins if both enums define the identifier; one defined in neither comes out as its
    /// number, as Enum.ToString does.
    /// </summary>
    private static string NameOf(ushort id) =>
        Enum.IsDefined((TCP_ID)id) ? ((TCP_ID)id).ToString() : ((SYSTEM)id).ToString();

    private static string DirectionText(MessageDirection direction) => direction switch
    {
        MessageDirection.ClientToServer => "client → server",
        MessageDirection.ServerToClient => "server → client",
        _ => "inside the client",
    };

    // The kinds as Framing names them: uint8, uint16, int32, int64, boolean, text.
    private static string KindText(FieldKind kind) => kind.ToString().ToLowerInvariant();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DiceTrail.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root (DiceTrail.slnx) is not above the test's output directory.");
    }

    /// <summary>
    /// The groups are identifier, name, direction and type. Under Multiline, $ matches just before
    /// a line feed, so a heading must end in a line feed alone.
    /// </summary>
    [GeneratedRegex(@"^(\d+) `(\w+)`: ([^,]+), `(\w+)`$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    // A field row: name, kind, notes; the header and its rule are not field rows.
    [GeneratedRegex(@"^\| ((?!Field \|)[^|\-][^|]*)\| ([a-z0-9]+) \|.*$", RegexOptions.Multiline)]
    private static partial Regex FieldRow();

    /// <summary>
    /// The lazy third group leaves out the space before the bar, which the EndsWith check on the
    /// direction relies on; the header row fails on the digits.
    /// </summary>
    [GeneratedRegex(@"^\| (\d+) \| `(\w+)` \| ([^|]+?) \|", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    private sealed record DocumentSection(string TypeName, ushort Id, string Name, string Direction, List<(string Name, string Kind)> Fields);
}
