using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Level;

/// <summary>
/// Plays a sprite-sheet animation on the main texture of this object's renderer: frames row by
/// row from the top-left, once through, then looping from <see cref="mLoopStartFrame"/>. The
/// level clock only paces it; the frame shown is the sequential counter.
/// </summary>
public sealed class Tiled_Texture_Animation : Behaviour
{
    public int _uvTieX = 1;
    public int _uvTieY = 1;
    public float _fps = 10f;
    public float mWaitBeforeStart;
    public int mLoopStartFrame = 3;

    private float mStartWait;
    private float iX;
    private float iY = 1f;
    private int mMaxFrames;
    private int mFrameCntr;
    private Vector2 _size;
    private Renderer? _myRenderer;
    private int mLastCntr = -1;

    protected override void Start()
    {
        mStartWait = mWaitBeforeStart;
        if (_uvTieX < 1 || _uvTieY < 1)
        {
            Log.Error($"Tiled_Texture_Animation ({Name}): the sheet needs at least one column and one row, has {_uvTieX} x {_uvTieY}");
            Enabled = false;
            return;
        }
        _size = new Vector2(1f / _uvTieX, 1f / _uvTieY);
        _myRenderer = GetComponent<Renderer>();
        if (!_myRenderer)
        {
            Enabled = false;
            return;
        }
        Material material = _myRenderer!.Material!;
        material.SetTextureScale(ShaderProperty.MainTex, _size);
        material.SetTextureOffset(ShaderProperty.MainTex, new Vector2(0f, 1f - _size.Y));
        mMaxFrames = _uvTieX * _uvTieY;
        if (mLoopStartFrame >= mMaxFrames) mLoopStartFrame = 0;
        mFrameCntr = 0;
    }

    protected override void Update()
    {
        if (mStartWait > 0f)
        {
            float left = mStartWait - Time.DeltaTime;
            if (left >= 0f)
            {
                mStartWait = left;
                return;
            }
            mStartWait = 0f;
        }

        int tick = (int)(Time.TimeSinceLevelLoad * _fps) % mMaxFrames;
        if (tick == mLastCntr) return;

        SetFrame(mFrameCntr);
        _myRenderer!.Material!.SetTextureOffset(ShaderProperty.MainTex, new Vector2(_size.X * iX, 1f - _size.Y * iY));
        mFrameCntr++;
        if (mFrameCntr == mMaxFrames)
        {
            mFrameCntr = mLoopStartFrame;
            SetFrame(mFrameCntr);
        }
        mLastCntr = tick;
    }

    // For the bottom row iY wraps to 0: offset y 1, which the texture's repeat shows as that row.
    private void SetFrame(int frame)
    {
        iX = frame % _uvTieX;
        iY = (frame / _uvTieX + 1) % _uvTieY;
    }
}
