namespace Columna.Platform;

/// <summary>
/// What the frame benchmark watches besides the clock: whether its scene is ready to be measured,
/// and the copies made so far (a frame that makes one allocates it by design and is counted apart).
/// Only a benchmark run has one.
/// </summary>
public sealed class FrameProbe
{
    public bool ready;
    /// <summary>The benchmark's map is built: what follows is the measured play.</summary>
    public bool built;
    public long copiesMade;
    /// <summary>Slices of an autosave written over several frames: those frames count as saving frames.</summary>
    public long saveSlices;
}
