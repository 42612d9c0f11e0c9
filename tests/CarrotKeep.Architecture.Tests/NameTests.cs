using System.Reflection;
using System.Text.RegularExpressions;
using CarrotKeep.Engine;

namespace CarrotKeep.Architecture.Tests;

/// <summary>
/// Names resolved by string when they are called are written so the compiler or a check sees
/// them: nameof for methods, a named constant for tags and templates, and hooks spelt as the
/// engine's, so a misspelt one fails here with the name and where it is written.
/// </summary>
public class NameTests
{
    // A method, tag or template path called by a quoted string; nameof(…) and constants pass.
    private static readonly Regex Quoted = new(
        @"\b(?<call>Invoke|InvokeRepeating|IsInvoking|CancelInvoke|RPC|SendMessage|SendMessageWithArgument|CompareTag|FindWithTag|FindGameObjectsWithTag|Instantiate|LoadAll|Load)\(\s*(?<name>""[^""]*"")",
        RegexOptions.Compiled);

    [Fact]
    public void Methods_tags_and_templates_are_named_by_nameof_or_a_constant_not_a_quoted_string()
    {
        var faults = new List<string>();
        // The desktop loads native libraries by name, which is no game name.
        foreach (var project in new[] { "CarrotKeep.Game" })
            foreach (var file in Directory.GetFiles(Path.Combine(LayerTests.RepoRoot, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    foreach (Match m in Quoted.Matches(lines[i]))
                        faults.Add($"{Path.GetRelativePath(LayerTests.RepoRoot, file)}:{i + 1}: {m.Groups["call"].Value}({m.Groups["name"].Value}) names it by a quoted string");
            }
        Assert.Empty(faults);
    }

    [Fact]
    public void No_component_declares_a_method_spelt_nearly_like_an_engine_hook()
    {
        var hooks = typeof(Component).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(m => m.IsVirtual && m.DeclaringType == typeof(Component)).Select(m => m.Name).ToHashSet();
        var faults = new List<string>();
        foreach (var type in new[] { typeof(Game.GameSetup), typeof(Desktop.DesktopOptions), typeof(Component) }.Select(t => t.Assembly).SelectMany(a => a.GetTypes()))
        {
            if (!typeof(Component).IsAssignableFrom(type)) continue;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.GetBaseDefinition().DeclaringType == typeof(Component)) continue; // an override: the engine calls it
                foreach (var hook in hooks)
                    if (LooksLike(m.Name, hook))
                        faults.Add($"{type.Name}.{m.Name} looks like the hook {hook} but the engine will never call it");
            }
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("Udpate", "Update", true)]
    [InlineData("update", "Update", true)]
    [InlineData("OnTrigerEnter", "OnTriggerEnter", true)]
    [InlineData("Awak", "Awake", true)]
    [InlineData("Updated", "Update", false)]
    [InlineData("UpdateFPS", "Update", false)]
    [InlineData("Restart", "Start", false)]
    public void A_near_spelling_is_another_case_or_a_letter_off_swapped_or_left_out(string name, string hook, bool near) =>
        Assert.Equal(near, LooksLike(name, hook));

    /// <summary>
    /// Another case, or as long as a hook's name or one letter shorter and one edit from it (two
    /// for a long name; swapping two letters is one), so "UpdateFPS" and "Restart" stay names of their own.
    /// </summary>
    internal static bool LooksLike(string name, string hook)
    {
        if (name == hook) return false;
        if (string.Equals(name, hook, StringComparison.OrdinalIgnoreCase)) return true;
        if (name.Length > hook.Length || hook.Length - name.Length > 1 || hook.Length < 5) return false;
        return Distance(name, hook) <= (hook.Length >= 8 ? 2 : 1);
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
