/*
 * Runs HistoryStack beside the library's Stack as a reference, through growth, popping, reading
 * and clearing.
 */
namespace Chess.Tests;

public class HistoryStackTests
{
    [Fact]
    public void BehavesLikeAStackFromTheTopDownAndGrowsPastItsFirstArray()
    {
        // Room for 4 entries, so 100 pushes force several growths.
        var stack = new HistoryStack<ulong>(4);
        var reference = new Stack<ulong>();
        for (ulong i = 1; i <= 100; i++)
        {
            stack.Push(i * 7);
            reference.Push(i * 7);
        }
        for (int i = 0; i < 30; i++)
            Assert.Equal(reference.Pop(), stack.Pop());

        Assert.Equal(reference.Count, stack.Count);
        Assert.Equal(reference.Peek(), stack.Peek());
        Assert.Equal(reference.ToArray(), stack.ToArray());
        Assert.Equal(reference, stack);
        Assert.True(stack.Contains(7));
        // Thirty pops leave 1 * 7 to 70 * 7; 71 * 7 went last and must no longer be found.
        Assert.False(stack.Contains(71 * 7));

        stack.Clear();
        Assert.Equal(0, stack.Count);
        Assert.Throws<InvalidOperationException>(() => stack.Pop());
        Assert.Throws<InvalidOperationException>(() => stack.Peek());
    }
}
