using BenchmarkDotNet.Attributes;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Benchmarks.Context;

/// <summary>Filling a screen text from the tree, and one value change reaching many bound widgets.</summary>
[MemoryDiagnoser]
public class ContextBenchmarks
{
    // 200 characters, 10 references: scratch values, root paths, a language text, numbers of both kinds.
    private const string Template =
        "[name] reached [/game.star] stars in [/s.MODE_NAME] and won [gem] gems, [coin] coins, " +
        "[/game.stamina] stamina and the rank [rank] of [total] players, best score [best] at [ratio] speed. Well done!!!!!";

    private readonly object _one = 1;
    private readonly object _two = 2;
    private Zephyrdune.Game.UI.Context _scratch = null!;
    private Zephyrdune.Game.UI.Context _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        Zephyrdune.Game.UI.Context.Init();
        _root = Zephyrdune.Game.UI.Context.Root!;
        _scratch = Zephyrdune.Game.UI.Context.Scratch!;
        if (Template.Length != 200)
            throw new InvalidOperationException($"template is {Template.Length} characters");

        _root["game.star"] = 1234;
        _root["game.stamina"] = 20;
        _root["s.MODE_NAME"] = "Skyvault";
                _scratch["name"] = "Ann";
        _scratch["gem"] = 250;
        _scratch["coin"] = 98765;
        _scratch["rank"] = 3;
        _scratch["total"] = 1000;
        _scratch["best"] = 4567890;
        _scratch["ratio"] = 1.25f;

        _root["bench.value"] = 0;
        var bench = _root.Exists("bench")!;
        var binds = new List<IContextBind>();
        for (var i = 0; i < 1000; i++)
            bench.Bind("value", new CountingListener(), binds);
    }

    [Benchmark(Description = "fill a 200-character template with 10 references")]
    public string FillTemplate() => _scratch.Process(Template);

    // Two changes per call (there and back), so every call really changes the value; figures are per change.
    [Benchmark(Description = "one leaf change reaching 1000 bound listeners", OperationsPerInvoke = 2)]
    public void NotifyThousandListeners()
    {
        _root["bench.value"] = _one;
        _root["bench.value"] = _two;
    }

    private sealed class CountingListener : IContextBindable
    {
        public int Count;

        public void UpdateBind() => Count++;

        public void RecreateBinds()
        {
        }
    }
}
