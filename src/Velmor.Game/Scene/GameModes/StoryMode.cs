namespace Velmor.Scene;

/// <summary>The classic mode: the base rules unchanged (the clock or the AI ends it; kills are not scored).</summary>
public sealed class StoryMode : BaseMode
{
}
