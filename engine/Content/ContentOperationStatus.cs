/*
 * Starts at Running, the default value, and ends in Succeeded or Failed.
 */
using System.Runtime.CompilerServices;

namespace Engine;

public enum ContentOperationStatus { Running, Succeeded, Failed }
