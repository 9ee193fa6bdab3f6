/*
 * Holds the app's folders to layering rules, using the edges that FolderDependencies reads from
 * the compiled assembly. Foundation folders may not reach features, Service, Content or the root,
 * Content may not contain engine components, and the folder graph may not contain a cycle. The
 * last test turns the reader and FindCycle on known input, so that a clean result for the app is
 * not just a blind check.
 */
using Xunit.Abstractions;

namespace Brintu.App.Tests;

public class FolderDependencyTests(ITestOutputHelper output)
{
    static readonly string[] Foundations = ["State", "Screens", "Widgets"];
    static readonly string[] Features = ["Tickets", "Wheels", "Dice", "Social", "Account", "Localisation", "Outside", "Minigames"];

    static Dictionary<string, Dictionary<string, string>> AppEdges() =>
        FolderDependencies.Edges(typeof(AppOptions).Assembly);

    [Fact]
    public void Foundations_know_no_feature_service_or_content()
    {
        var edges = AppEdges();
        // The whole graph is written out before it is judged, so a failing run also shows the
        // permitted edges.
        foreach (var (from, outs) in edges) foreach (var (to, why) in outs) output.WriteLine($"{from} -> {to}: {why}");
        // A folder without outgoing edges has no entry, hence the ContainsKey test before the
        // lookup. Foundations may still use one another.
        var wrong = (from f in Foundations
                     where edges.ContainsKey(f)
                     from e in edges[f]
                     where Features.Contains(e.Key) || e.Key is "Service" or "Content" or ""
                     select $"{f} -> {(e.Key == "" ? "(root)" : e.Key)}: {e.Value}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Content_holds_no_component()
    {
        var components = typeof(AppOptions).Assembly.GetTypes()
            .Where(t => FolderDependencies.FolderOf(t) == "Content" && typeof(Brintu.Engine.Component).IsAssignableFrom(t))
            .Select(t => t.FullName).ToList();
        Assert.True(components.Count == 0, "behaviour in Content: " + string.Join(", ", components));
    }

    [Fact]
    public void Folders_depend_on_each_other_without_cycles()
    {
        var cycle = FindCycle(AppEdges());
        Assert.True(cycle == null, "cycle: " + cycle);
    }

    [Fact]
    public void The_reader_sees_references_hidden_in_bodies_and_the_check_finds_cycles()
    {
        // This assembly's types: the reader must see the App folder reached only from a method body.
        var edges = FolderDependencies.Edges(typeof(FolderDependencyTests).Assembly);
        Assert.Null(FolderDependencies.FolderOf(typeof(string)));
        Assert.Equal("State", FolderDependencies.FolderOf(typeof(State.GlobalInt)));
        Assert.Equal("Tests", FolderDependencies.FolderOf(typeof(Fixture.Nested)));
        Assert.Contains("State", edges["Tests"].Keys);
        // D leads into the cycle without being part of it, so it must not appear in the text.
        Assert.Equal("A -> B -> C -> A", FindCycle(new()
        {
            ["A"] = new() { ["B"] = "" }, ["B"] = new() { ["C"] = "" }, ["C"] = new() { ["A"] = "" }, ["D"] = new() { ["A"] = "" },
        }));
        // B is reached from both A and C; meeting a finished folder again is not a cycle.
        Assert.Null(FindCycle(new() { ["A"] = new() { ["B"] = "" }, ["C"] = new() { ["B"] = "" } }));
    }

    static class Fixture
    {
        public sealed class Nested
        {
            /// <summary>
            /// Declared to return object, so GlobalInt is named only by the constructor call in the
            /// body.
            /// </summary>
            public static object Make() => new State.GlobalInt();
        }
    }

    /// <summary>The first cycle found by a depth-first walk, written "A -> B -> A", or null.</summary>
    static string? FindCycle(Dictionary<string, Dictionary<string, string>> edges)
    {
        var state = new Dictionary<string, int>(); // 1 = on the path, 2 = done
        var path = new List<string>();
        string? Walk(string n)
        {
            state[n] = 1;
            path.Add(n);
            // Sorted so that the same graph reports the same cycle on each run. A folder that is
            // only used has no entry and counts as having no edges.
            foreach (var next in edges.TryGetValue(n, out var outs) ? outs.Keys.Order() : Enumerable.Empty<string>())
            {
                // Meeting a folder that is still on the path closes a cycle. The part before it is
                // cut off: path D, A, B, C with next A gives "A -> B -> C -> A".
                if (state.GetValueOrDefault(next) == 1)
                    return string.Join(" -> ", path.Skip(path.IndexOf(next)).Append(next));
                if (state.GetValueOrDefault(next) == 0 && Walk(next) is { } found) return found;
            }
            // Reached only when nothing below n found a cycle; by then the deeper calls have
            // removed their own entries, so n is last.
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return null;
        }
        // A single start may not reach the whole graph, so the walk begins again from each folder
        // not yet visited.
        foreach (var n in edges.Keys.Order())
            if (state.GetValueOrDefault(n) == 0 && Walk(n) is { } c) return c;
        return null;
    }
}
