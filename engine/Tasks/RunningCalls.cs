using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// Which asynchronous call is running now on this thread, so a task knows the call that started it:
/// a routine owns the tasks it starts, not the ones it merely awaits. Every call gets a number when
/// it begins; a call that has to wait keeps it in its box and runs under it again when resumed.
/// </summary>
internal static class RunningCalls
{
    [ThreadStatic] private static int[]? t_stack;
    [ThreadStatic] private static int t_depth;
    [ThreadStatic] private static int t_next;

    /// <summary>The number of the call running now, or 0 outside any.</summary>
    internal static int Current => t_depth > 0 ? t_stack![t_depth - 1] : 0;

    /// <summary>The number of the call that started the one running now, or 0.</summary>
    internal static int Caller => t_depth > 1 ? t_stack![t_depth - 2] : 0;

    internal static int Begin() => Enter(++t_next == 0 ? ++t_next : t_next);

    internal static int Enter(int id)
    {
        var stack = t_stack ??= new int[32];
        if (t_depth == stack.Length) Array.Resize(ref t_stack, stack.Length * 2);
        t_stack![t_depth++] = id;
        return id;
    }

    internal static void Leave() => t_depth--;

    internal static void Run<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        Begin();
        try { stateMachine.MoveNext(); }
        finally { Leave(); }
    }
}
