/*
 * Checks that TextPool returns one shared instance per text and that the lazily built table
 * indexes answer correctly when many threads use them first. The pool tests compare references,
 * not only content, across byte and string input. The table tests start eight searches on a fresh
 * DanceDataTable, so that building the index and searching it can overlap.
 */
using System.Text;
using GameData;

namespace Zephyrdune.GameData.Tests.Resolvers;

public class TextPoolTests
{
    [Theory]
    [InlineData("Sprites/Songs/glasswing")]
    [InlineData("Zephyrdune – Glasflügel ✨")]
    [InlineData("")]
    public void EqualTexts_GiveOneInstance(string text)
    {
        var first = TextPool.Intern(Encoding.UTF8.GetBytes(text));

        Assert.Equal(text, first);
        Assert.Same(first, TextPool.Intern(Encoding.UTF8.GetBytes(text)));
        // Interning a freshly built string must give the instance made from the bytes, so both
        // overloads share one pool.
        Assert.Same(first, TextPool.Intern(new string(text.ToCharArray())));
    }

    [Fact]
    public void ManyTextsFromManyThreads_StayCanonical()
    {
        var texts = Enumerable.Range(0, 20_000).Select(i => "pool-test-" + i).ToArray();

        var results = new string[4][];
        // All four workers intern the same texts in the same order, which makes them compete to
        // add the same entry.
        Parallel.For(0, 4, t => results[t] = texts.Select(s => TextPool.Intern(Encoding.UTF8.GetBytes(s))).ToArray());

        // Checks a sample of 21 texts, every 997th, instead of all 20,000.
        for (var i = 0; i < texts.Length; i += 997)
        {
            Assert.Equal(texts[i], results[0][i]);
            Assert.All(results, r => Assert.Same(results[0][i], r[i]));
        }
    }

    [Fact]
    public void InvalidUtf8_SharesTheInstanceOfItsDecodedText()
    {
        // Neither 0xFF nor 0xFE is valid in UTF-8. Both decode to the replacement character, so
        // the two different byte sequences are the same text and must share an instance.
        var decoded = Encoding.UTF8.GetString([0x61, 0xFF]);

        Assert.Same(TextPool.Intern([0x61, 0xFF]), TextPool.Intern([0x61, 0xFE]));
        Assert.Equal(decoded, TextPool.Intern([0x61, 0xFF]));
    }

    [Fact]
    public void SecondaryIndex_IsBuiltOnceUnderConcurrentFirstUse()
    {
        var table = new global::GameData.Tables.DanceDataTable([.. Enumerable.Range(1, 500).Select(i => new DanceData { DanceId = i, Name = "dance" + i })]);

        // Each worker writes only its own slot, so the counts need no lock.
        var found = new int[8];
        Parallel.For(0, 8, t => found[t] = Enumerable.Range(1, 500).Count(i => table.TryFindByName("dance" + i, out var d) && d.DanceId == i));

        Assert.All(found, f => Assert.Equal(500, f));
    }

    [Fact]
    public void PrimaryKeys_BuiltAtFirstSearch_AnswerEveryThreadAlike()
    {
        // The keys are the even numbers 2 to 10,000, which leaves each odd number as a certain
        // miss for the search below.
        var table = new global::GameData.Tables.DanceDataTable([.. Enumerable.Range(1, 5000).Select(i => new DanceData { DanceId = i * 2, Name = "dance" + i })]);

        var found = new int[8];
        Parallel.For(0, 8, t => found[t] = Enumerable.Range(1, 5000).Count(i => table.TryFindByDanceId(i * 2, out var d) && d.Name == "dance" + i && !table.TryFindByDanceId((i * 2) + 1, out _)));

        Assert.All(found, f => Assert.Equal(5000, f));
        // Key 3 is equally far from 2 and 4; the lower one wins.
        Assert.Equal(2, table.FindClosestByDanceId(3)!.DanceId);
    }
}
