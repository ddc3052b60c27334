/*
 * Feeds random settings texts to the settings parser and accepts two outcomes: a settings object
 * without null references, or one of three exception types. Documents are built from real field
 * names with fitting and unfitting values, and about half are then damaged by a few character
 * edits. Value feeds Document, Document feeds Mangled, and the test draws from the last two.
 */
using System.Text.Json;
using CsCheck;

namespace Nimbo.Tests.Hardening;

/// <summary>Generated settings files: each is read into settings or refused with the error the loader reports.</summary>
public class SettingsReaderFuzzTests
{
    /// <summary>
    /// Taken by reflection, so new settings fields join the test by themselves; the extra name
    /// covers a key that matches no field.
    /// </summary>
    private static readonly string[] Fields = typeof(NimboSettingsData).GetFields().Select(f => f.Name).Concat(["unknown_field"]).ToArray();

    /// <summary>
    /// The fixed values include numbers just past a type's range, such as 4294967296 for 32 bits,
    /// and NaN, which is not JSON when bare. Arrays and objects get weight 0 from depth 3 on, which
    /// ends the recursion.
    /// </summary>
    private static readonly Gen<string> Value = Gen.Recursive<string>((depth, self) => Gen.Frequency(
        (4, Gen.OneOf("true", "false", "null", "0", "-1", "1e400", "-1e400", "4294967296", "18446744073709551616", "0.5", "NaN", "\"NaN\"",
            "\"\"", "\"MainMenu\"", "\"Russian\"", "\"Tween\"", "\"F12\"", "\"\\ud800\"", "999", "{}", "[]", "[1,2]", "\"x\"")),
        (1, Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        (1, Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "0")),
        (depth < 3 ? 1 : 0, self.Array[0, 3].Select(a => "[" + string.Join(",", a) + "]")),
        (depth < 3 ? 1 : 0, Gen.Select(Gen.OneOf("prefix", "suffix", "isMusicLike", "volume_multiplier", "x"), self).Array[0, 3]
            .Select(kv => "{" + string.Join(",", kv.Select(p => $"\"{p.Item1}\": {p.Item2}")) + "}"))));

    /// <summary>
    /// Names are drawn independently, so one key may occur twice; zero pairs give "{}".
    /// </summary>
    private static readonly Gen<string> Document = Gen.Select(Gen.OneOf(Fields), Value).Array[0, 8]
        .Select(kv => "{" + string.Join(",", kv.Select(p => $"\"{p.Item1}\": {p.Item2}")) + "}");

    private static readonly Gen<string> Mangled = Gen.Select(Document, Gen.Select(Gen.Int[0, 1000], Gen.Char["{}[],:\"0a \\"], Gen.Bool).Array[1, 3])
        .Select((doc, edits) =>
        {
            var sb = new System.Text.StringBuilder(doc);
            foreach (var (at, c, insert) in edits)
            {
                // Wraps the position into the current text: 1000 in a text of 300 characters gives
                // 100. Max keeps the divisor above zero.
                int i = at % Math.Max(1, sb.Length);
                if (insert || sb.Length == 0) sb.Insert(Math.Min(i, sb.Length), c); else sb[i] = c;
            }
            return sb.ToString();
        });

    [Fact]
    public void Generated_settings_files_read_or_fail_with_a_reported_error()
    {
        Gen.OneOf(Document, Mangled).Sample(json =>
        {
            NimboSettingsData data;
            // Any other exception type escapes the filter and fails the sample.
            try { data = NimboSettings.Parse(json); }
            // The loader reports exactly these and falls back to the defaults.
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { return; }
            // A JSON null for a string, list or object field must not come through as a null
            // reference. Value types are skipped, nullable ones included.
            foreach (var f in typeof(NimboSettingsData).GetFields())
                if (!f.FieldType.IsValueType) Assert.NotNull(f.GetValue(data));
        }, iter: 4000);
    }
}
