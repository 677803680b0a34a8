/*
 * States of a load, starting at Running, the zero value.
 */
using System.Runtime.CompilerServices;

namespace Engine.Content;

public enum ContentOperationStatus { Running, Succeeded, Failed }
