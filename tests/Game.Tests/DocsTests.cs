/*
 * Holds the markdown pages to the repository by reading both from disk and reflecting over the
 * built types. Root finds the repository from the test binaries, Read loads text from it, and
 * Table, Backticked and Dedent cut that text into values to compare. The tests for options and
 * folders take set differences both ways, so a missing entry and a stale one both fail. No game is
 * started and no state is shared, but the binaries must lie inside the source tree.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The docs hold to the code: their examples are tests that run, their tables list what is there, the
/// paths they name exist.</summary>
public sealed class DocsTests
{
    /// <summary>
    /// Climbs from the binaries' folder until one holds the solution file; past the drive's root
    /// Parent is null, the loop ends and the call throws.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln"))) return d.FullName;
        throw new InvalidOperationException("not run from inside the repository");
    }

    private static string Read(string relative) => File.ReadAllText(Path.Combine(Root(), relative));

    /// <summary>
    /// Cuts the smallest indent from each line, so nesting is kept: lines indented by 4 and 8 end
    /// up at 0 and 4.
    /// </summary>
    private static string Dedent(string code)
    {
        var lines = code.Replace("\r", "").Split('\n');
        // Blank lines are left out, as an empty one would bring the minimum down to 0. Text with
        // no other lines makes Min throw.
        int indent = lines.Where(l => l.Trim().Length > 0).Min(l => l.Length - l.TrimStart().Length);
        // A blank line may be shorter than the indent, where the slice would throw.
        return string.Join("\n", lines.Select(l => l.Length >= indent ? l[indent..] : l.TrimStart())).Trim();
    }

    /// <summary>The rows of the first markdown table after <paramref name="heading"/>: its cells, trimmed.</summary>
    private static List<string[]> Table(string markdown, string heading)
    {
        // Finds the first occurrence of the text, in a heading or not, so the wanted table must be
        // the next one after it.
        int at = markdown.IndexOf(heading, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no '{heading}' in the page");
        var rows = new List<string[]>();
        foreach (var line in markdown[at..].Split('\n').SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')))
        {
            var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            // Drops the dashes under the header, which leaves the header as the first row for
            // Skip(1) to remove.
            if (cells.All(c => c.Trim('-', ' ').Length == 0)) continue;
            rows.Add(cells);
        }
        return rows.Skip(1).ToList();
    }

    private static IEnumerable<string> Backticked(string cell) => Regex.Matches(cell, "`([^`]+)`").Select(m => m.Groups[1].Value);

    [Fact]
    public void Every_example_in_the_testing_page_is_a_test_as_written()
    {
        var page = Read("docs/TESTING.md");
        // The lazy group ends at the first closing fence. Should no block match, NotEmpty fails
        // rather than letting the loop pass over nothing.
        var examples = Regex.Matches(page, "```csharp\n(.*?)```", RegexOptions.Singleline).Select(m => Dedent(m.Groups[1].Value)).ToList();
        Assert.NotEmpty(examples);
        var tests = Dedent(Read("tests/Game.Tests/DocsExampleTests.cs"));
        // Lines are trimmed on both sides, so nesting depth does not count, but wording, line
        // order and blank lines do.
        var body = string.Join("\n", tests.Split('\n').Select(l => l.Trim()));
        foreach (var example in examples)
        {
            var flat = string.Join("\n", example.Split('\n').Select(l => l.Trim()));
            Assert.True(body.Contains(flat, StringComparison.Ordinal), "docs/TESTING.md shows an example that DocsExampleTests does not run:\n" + example);
        }
    }

    [Fact]
    public void The_testing_page_lists_every_rig_option()
    {
        // Reads the first column only and keeps the first word of each quoted text, so a value may
        // follow the option's name there.
        var listed = Table(Read("docs/TESTING.md"), "`RigOptions`")
            .SelectMany(r => Backticked(r[0]))
            .Select(n => n.Split(' ')[0])
            .ToHashSet();
        var options = typeof(RigOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToHashSet();
        Assert.Empty(options.Except(listed));
        Assert.Empty(listed.Except(options));
    }

    [Fact]
    public void The_framework_table_lists_every_folder_of_the_framework()
    {
        var listed = Table(Read("docs/ARCHITECTURE.md"), "## The framework")
            .SelectMany(r => Backticked(r[0]))
            .Select(f => f.TrimEnd('/'))
            .ToHashSet();
        // Only direct subfolders count; bin and obj are build output and need no row.
        var folders = Directory.GetDirectories(Path.Combine(Root(), "src", "Nimbo"))
            .Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj"))
            .Select(n => n!)
            .ToHashSet();
        Assert.Empty(folders.Except(listed));
        Assert.Empty(listed.Except(folders));
    }

    [Fact]
    public void Every_path_the_docs_name_exists()
    {
        var pages = Directory.GetFiles(Path.Combine(Root(), "docs"), "*.md").Append(Path.Combine(Root(), "README.md"));
        var missing = new List<string>();
        foreach (var page in pages)
            foreach (var quoted in Backticked(File.ReadAllText(page)))
            {
                var path = quoted.Split(' ')[0];
                // Quoted text counts as a path only when it starts with one of these folders; text
                // with an ellipsis, angle bracket or star is a pattern, not a path to look up.
                if (!Regex.IsMatch(path, "^(src|tests|tools|bench|docs|scripts)/") || path.Contains("...") || path.Contains('<') || path.Contains('*'))
                    continue;
                if (!File.Exists(Path.Combine(Root(), path)) && !Directory.Exists(Path.Combine(Root(), path)))
                    missing.Add($"{Path.GetFileName(page)}: {path}");
            }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_architecture_page_names_every_native_library_the_code_loads()
    {
        var page = Read("docs/ARCHITECTURE.md");
        var used = new SortedSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Root(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // Sees only names written as a literal first argument; one passed through a constant
            // is not collected.
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"(?:DllImport|LibraryImport)\(\s*""([^""]+)"""))
                used.Add(m.Groups[1].Value);
        }
        Assert.NotEmpty(used);
        // The page need only contain the part before the first dot: for "abc.so.1" that is "abc".
        Assert.All(used, lib => Assert.True(page.Contains(lib.Split('.')[0], StringComparison.Ordinal), $"docs/ARCHITECTURE.md does not name {lib}"));
    }
}
