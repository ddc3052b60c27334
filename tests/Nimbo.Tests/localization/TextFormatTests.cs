/*
 * Checks that JSON, XML and CSV text tables all read to the same entries through
 * LocalizationText.TryParse, and that empty, damaged or DTD-bearing input is reported as a failed
 * read, not an exception. FixtureTable holds one set of entries and writes it in each form, so the
 * expected result is stated once. The last class sends raw requests to a LocalTextServer over a
 * folder on disk and checks which files it hands out.
 */
using System.Text;
using System.Text.Json;
using Nimbo.Localization;

namespace Nimbo.Tests.Localization;

/// <summary>One table written in every form the reader knows, with the cells that trip naive readers.</summary>
internal static class FixtureTable
{
    /// <summary>
    /// "007" would turn into 7 if a reader took it for a number; the comma, the quotes and the line
    /// break collide with CSV and XML syntax. The order counts, as the tests compare it with the
    /// order read back.
    /// </summary>
    public static readonly (string Key, string Text)[] Entries =
    {
        ("title", "Hello Animals"),
        ("comma", "a, b"),
        ("quote", "Say \"moo\"!"),
        ("lines", "one\ntwo"),
        ("number", "007"),
        ("arabic", "مرحبًا يا حيوانات!"),
        ("hindi", "नमस्ते जानवरो!"),
    };

    public static string Json(string? lang = null) =>
        JsonSerializer.Serialize(new { language = lang ?? "English", data = Entries.Select(e => new { key = e.Key, text = e.Text }) });

    public static string Xml()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<LocalizationText>\n  <data>\n");
        // The line break is replaced after escaping; done before, the & of "&#10;" would itself be
        // escaped. A raw line break in an attribute would be read back as a space.
        foreach (var (k, t) in Entries)
            sb.Append("    <String key=\"").Append(System.Security.SecurityElement.Escape(k)).Append("\" text=\"")
              .Append(System.Security.SecurityElement.Escape(t).Replace("\n", "&#10;")).Append("\" />\n");
        return sb.Append("  </data>\n</LocalizationText>\n").ToString();
    }

    /// <summary>Keys, English, Russian; the Russian column repeats the English text with a marker.</summary>
    public static string Csv()
    {
        var sb = new StringBuilder("Keys,English,Russian\r\n");
        // Keys go out unquoted because none of them holds a comma, quote or line break.
        foreach (var (k, t) in Entries) sb.Append(k).Append(',').Append(Quote(t)).Append(',').Append(Quote("ru " + t)).Append("\r\n");
        return sb.ToString();
    }

    /// <summary>
    /// Doubles inner quotes and wraps the whole: Say "moo"! becomes "Say ""moo""!".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\"", "\"\"") + "\"";
}

public sealed class TextFormatTests
{
    /// <summary>
    /// The first string only labels the case in the test output. CSV is read under
    /// TextFormat.Obsolete. The damage test below takes its starting files from here too, so a form
    /// added here is covered by both.
    /// </summary>
    public static TheoryData<string, TextFormat, string> Forms => new()
    {
        { "JSON, one root", TextFormat.JsonSingleRoot, FixtureTable.Json() },
        { "JSON, several roots", TextFormat.JsonSeveralRoot, FixtureTable.Json() },
        { "XML, one root", TextFormat.XmlSingleRoot, FixtureTable.Xml() },
        { "XML, several roots", TextFormat.XmlSeveralRoot, FixtureTable.Xml() },
        { "CSV", TextFormat.Obsolete, FixtureTable.Csv() },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_form_of_the_shared_table_reads_to_the_same_entries(string _, TextFormat format, string content)
    {
        // The language name picks the column in CSV.
        Assert.True(LocalizationText.TryParse(content, format, out var table, "English"));
        Assert.Equal(FixtureTable.Entries, table!.data.Select(d => (d.key!, d.text!)).ToArray());
        Assert.Equal("007", table["number", null]);
        // The second index is the answer for a key the table does not have.
        Assert.Equal("fallback", table["missing", "fallback"]);
    }

    [Fact]
    public void A_csv_table_gives_the_asked_column_and_fails_without_it()
    {
        Assert.True(LocalizationText.TryParse(FixtureTable.Csv(), TextFormat.Obsolete, out var ru, "Russian"));
        Assert.Equal("ru a, b", ru!["comma", null]);
        // A missing column fails the whole read and leaves the table null, instead of giving
        // entries without text.
        Assert.False(LocalizationText.TryParse(FixtureTable.Csv(), TextFormat.Obsolete, out var none, "German"));
        Assert.Null(none);
    }

    [Theory]
    [InlineData("a\"b", "a\"b")]                // a quote inside an unquoted cell is text
    [InlineData("\"x\"\"\"", "x\"")]            // a doubled quote at the end of a quoted cell
    [InlineData("\"C:\\\\path\"", "C:\\\\path")] // backslashes stay
    [InlineData("  7.50 ", "7.50")]             // numbers stay as written, trimmed
    public void Csv_cells_stay_text_as_written(string cell, string expected)
    {
        // The cell stands last in its row, so it ends at the line break and not at a comma.
        string csv = "Keys,English\nk," + cell + "\n";
        Assert.True(LocalizationText.TryParse(csv, TextFormat.Obsolete, out var t, "English"));
        Assert.Equal(expected, t!["k", null]);
    }

    [Fact]
    public void Csv_rows_split_on_any_line_break_and_skip_rows_without_a_key()
    {
        // The input mixes four line breaks: \r\n, \n\r, \r and \n. The "orphan" row has an empty
        // key and the next line is blank, so both are dropped. The break between 4 and 5 is inside
        // quotes and belongs to the cell.
        var rows = CSVReader.Read("Keys,English\r\na,1\n\rb,2\rc,3\n,orphan\n\nd,\"4\n5\"");
        Assert.Equal(new[] { "a", "b", "c", "d" }, rows.Select(r => (string)r["Keys"]).ToArray());
        Assert.Equal("4\n5", rows[3]["English"]);
        Assert.Empty(CSVReader.Read("Keys,English"));
    }

    /// <summary>
    /// Some of these are well formed and some are not, but none gives an entry with a key. The "no
    /// format" and "unknown format" rows carry a good table, so there the format alone must cause
    /// the failure.
    /// </summary>
    public static TheoryData<string, TextFormat, string> EmptyTables => new()
    {
        { "empty object", TextFormat.JsonSingleRoot, "{}" },
        { "null data", TextFormat.JsonSingleRoot, "{\"data\":null}" },
        { "empty data", TextFormat.JsonSeveralRoot, "{\"data\":[]}" },
        { "entries without keys", TextFormat.JsonSingleRoot, "{\"data\":[{\"text\":\"x\"}]}" },
        { "array root", TextFormat.JsonSingleRoot, "[]" },
        { "empty XML", TextFormat.XmlSingleRoot, "<LocalizationText />" },
        { "empty XML data", TextFormat.XmlSeveralRoot, "<LocalizationText><data /></LocalizationText>" },
        { "XML of another root", TextFormat.XmlSingleRoot, "<Other><data><String key=\"a\" text=\"b\"/></data></Other>" },
        { "header only CSV", TextFormat.Obsolete, "Keys,English\n" },
        { "no format", TextFormat.none, FixtureTable.Json() },
        { "unknown format", (TextFormat)9, FixtureTable.Json() },
        { "nothing", TextFormat.JsonSingleRoot, "" },
    };

    [Theory]
    [MemberData(nameof(EmptyTables))]
    public void A_table_without_entries_is_a_failed_read(string _, TextFormat format, string content)
    {
        Assert.False(LocalizationText.TryParse(content, format, out var table, "English"));
        Assert.Null(table);
    }

    [Fact]
    public void An_xml_entry_without_text_gives_no_text()
    {
        Assert.True(LocalizationText.TryParse("<LocalizationText><data><String key=\"a\"/></data></LocalizationText>", TextFormat.XmlSingleRoot, out var t, "English"));
        // The key exists, so the default is not used and the missing text comes back as null. The
        // default is only for keys that are absent.
        Assert.Null(t!["a", "default"]);
    }

    /// <summary>
    /// The cases are an internal entity, an external entity and an external DTD. The last has a
    /// valid table that uses no entity, so it is the DOCTYPE itself that must lead to refusal.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE LocalizationText [<!ENTITY x \"boom\">]><LocalizationText><data><String key=\"a\" text=\"&x;\"/></data></LocalizationText>")]
    [InlineData("<!DOCTYPE LocalizationText [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><LocalizationText><data><String key=\"a\" text=\"&x;\"/></data></LocalizationText>")]
    [InlineData("<!DOCTYPE LocalizationText SYSTEM \"http://127.0.0.1:9/evil.dtd\"><LocalizationText><data><String key=\"a\" text=\"b\"/></data></LocalizationText>")]
    public void Xml_with_a_dtd_is_refused_and_nothing_is_expanded_or_fetched(string xml)
    {
        Assert.False(LocalizationText.TryParse(xml, TextFormat.XmlSingleRoot, out _, "English"));
    }

    /// <summary>Every prefix of each form, and each form with single characters replaced, read without an exception;
    /// what reads must still be a table with keys.</summary>
    [Fact]
    public void Thousands_of_damaged_files_of_each_form_never_throw()
    {
        // A fixed seed gives the same damage on each run, so a failure can be repeated.
        var rng = new Random(1234);
        // Mostly characters with a meaning in JSON, XML or CSV, which break structure more often
        // than random letters would.
        const string noise = "\"{}[]<>&;,\n\r\\/=:'\0\uFFFD a";
        foreach (var (_, format, content) in Forms.Select(r => ((string)r[0], (TextFormat)r[1], (string)r[2])))
        {
            var damaged = new List<string>();
            // Runs from the empty string to the content short of its last character.
            for (int len = 0; len < content.Length; len++) damaged.Add(content.Substring(0, len));
            for (int i = 0; i < 600; i++)
            {
                var chars = content.ToCharArray();
                // Makes one to three replacements, as the upper bound of Next is exclusive. A
                // character may be replaced by itself, so some files stay intact.
                for (int n = rng.Next(1, 4); n > 0; n--) chars[rng.Next(chars.Length)] = noise[rng.Next(noise.Length)];
                damaged.Add(new string(chars));
            }
            foreach (var file in damaged)
            {
                // Damage need not make the read fail, for instance when it hits only a text. The
                // checks therefore tie the result to the table instead of expecting false.
                bool ok = LocalizationText.TryParse(file, format, out var table, "English");
                Assert.Equal(ok, table != null);
                if (ok) Assert.Contains(table!.data, d => !string.IsNullOrEmpty(d.key));
            }
        }
    }
}

public sealed class LocalTextServerTests
{
    /// <summary>Sends the request line as written (an HTTP client would tidy "..").</summary>
    private static async Task<string> Raw(LocalTextServer server, string target)
    {
        var uri = new Uri(server.Root);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream);
        // Reads until the server closes the connection, so the result is the status line, headers
        // and body in one string.
        return await reader.ReadToEndAsync();
    }

    /// <summary>
    /// The two ".." targets, one with its dots percent-encoded, lead to top/outside/secret.json,
    /// and sound.wav lies inside the served folder. All three files exist, so 404 there means
    /// refused, not absent.
    /// </summary>
    [Theory]
    [InlineData("/LanguageText/english.json", "200")]
    [InlineData("/LanguageText/../../outside/secret.json", "404")]
    [InlineData("/LanguageText/%2e%2e/%2e%2e/outside/secret.json", "404")]
    [InlineData("/LanguageText/sound.wav", "404")]
    [InlineData("/LanguageText/missing.json", "404")]
    public async Task The_server_answers_only_for_text_tables_inside_its_folders(string target, string status)
    {
        var top = Path.Combine(Path.GetTempPath(), "served-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(top, "root");
        Directory.CreateDirectory(Path.Combine(root, "LanguageText"));
        Directory.CreateDirectory(Path.Combine(top, "outside"));
        File.WriteAllText(Path.Combine(root, "LanguageText", "english.json"), FixtureTable.Json());
        File.WriteAllText(Path.Combine(root, "LanguageText", "sound.wav"), "RIFF");
        File.WriteAllText(Path.Combine(top, "outside", "secret.json"), "{\"secret\":1}");
        try
        {
            using var server = new LocalTextServer(root);
            var reply = await Raw(server, target);
            Assert.StartsWith("HTTP/1.1 " + status + " ", reply);
            // The target itself contains "secret" in two cases, so an error reply must not repeat
            // the path either.
            Assert.DoesNotContain("secret", reply);
            // The body has to be the file unchanged, with nothing after it.
            if (status == "200") Assert.EndsWith(FixtureTable.Json(), reply);
        }
        finally { Directory.Delete(top, true); }
    }
}
