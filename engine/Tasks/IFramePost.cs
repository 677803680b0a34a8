using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine.Tasks;

/// <summary>Work handed to the main thread's frame loop; delivered in the task step.</summary>
internal interface IFramePost
{
    void Deliver();
}
