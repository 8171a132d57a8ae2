using Engine;

/// <summary>
/// Plays a list of sprites on an image, one frame per 1 ÷ <see cref="FPS"/> seconds of scaled time,
/// forwards or backwards, once or looping. A long engine frame still moves one frame only: the time
/// gathered is dropped at each step, not carried over. Driven by the scripts.
/// </summary>
public sealed class UIFrameAnim : Behaviour
{
    private int mCurFrame;
    private float mDelta;
    private int mStopFrame;
    private bool mIsPlaying;

    /// <summary>The frames, in playing order.</summary>
    [Field] public List<Sprite> SpriteFrames { get; set; } = new();

    /// <summary>Frames per second of scaled time (5 unless set).</summary>
    [Field(Name = "fps")] public float FPS { get; set; } = 5f;

    /// <summary>True plays forwards, false backwards.</summary>
    [Field] public bool Foward { get; set; } = true;

    /// <summary>Whether playing starts forwards on the first frame.</summary>
    [Field] public bool AutoPlay { get; set; } = true;

    /// <summary>Whether playing wraps around at the end; without it, it stops on the last frame reached.</summary>
    [Field] public bool Loop { get; set; } = true;

    /// <summary>Resizes the image to each frame's own size.</summary>
    [Field] public bool IsNativeSize { get; set; }

    /// <summary>Where the frames show; the image of this object unless the template names another.</summary>
    [Field] public Image? ImageSource { get; set; }

    /// <summary>Whether the frames are advancing.</summary>
    public bool IsPlaying => mIsPlaying;

    /// <summary>The number of frames.</summary>
    public int FrameCount => SpriteFrames?.Count ?? 0;

    /// <summary>Index of the frame the next step moves from.</summary>
    public int CurrentFrame => mCurFrame;

    protected override void OnCreated()
    {
        ImageSource ??= GetComponent<Image>();
        mStopFrame = FrameCount - 1;
        SetSprite(mStopFrame);
    }

    protected override void OnStart()
    {
        if (AutoPlay) Play();
        else mIsPlaying = false;
    }

    protected override void OnUpdate()
    {
        int count = FrameCount;
        if (!mIsPlaying || count == 0) return;
        mDelta += Time.DeltaTime;
        if (!(mDelta > 1f / FPS)) return;
        mDelta = 0f;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame > count - 1)
        {
            if (Loop) mCurFrame = 0;
            else { mIsPlaying = false; mCurFrame = count - 1; }
        }
        else if (mCurFrame < 0)
        {
            if (Loop) mCurFrame = count - 1;
            else { mIsPlaying = false; mCurFrame = 0; }
        }
        SetSprite(mCurFrame);
    }

    /// <summary>Plays forwards from the current frame.</summary>
    public void Play()
    {
        mIsPlaying = true;
        Foward = true;
    }

    /// <summary>Plays backwards from the current frame.</summary>
    public void PlayReverse()
    {
        mIsPlaying = true;
        Foward = false;
    }

    /// <summary>Stops advancing, keeping the current frame.</summary>
    public void Pause() => mIsPlaying = false;

    /// <summary>Goes on advancing in the direction it had.</summary>
    public void Resume() => mIsPlaying = true;

    /// <summary>Back to the first index with the stop frame (the last one) on screen, not playing.</summary>
    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(mStopFrame);
        mIsPlaying = false;
    }

    /// <summary>Shows the first frame and plays forwards from it.</summary>
    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        Play();
    }

    // An index outside the list (an empty list has none) leaves the image as it is.
    private void SetSprite(int idx)
    {
        if (ImageSource is not { } image || (uint)idx >= (uint)FrameCount) return;
        image.Sprite = SpriteFrames[idx];
        if (IsNativeSize) image.SetNativeSize();
    }
}
