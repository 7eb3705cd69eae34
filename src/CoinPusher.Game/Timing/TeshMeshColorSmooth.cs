using System.Numerics;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Timing;

/// <summary>
/// Fades a text's colour from <see cref="start"/> to <see cref="des"/> (r, g, b; the eased value clamped to
/// [0, 1]). The text keeps its own alpha: the alphas of start and des are not applied.
/// </summary>
public class TeshMeshColorSmooth : Smooth
{
    public UIText? textMesh;
    public Vector4 start;
    public Vector4 des;

    public TeshMeshColorSmooth SetAttributes(UIText _textMesh, Vector4 _start, Vector4 _des)
    {
        textMesh = _textMesh;
        start = _start;
        des = _des;
        return this;
    }

    protected override void DOExecute(float lerp)
    {
        if (textMesh is null)
        {
            return;
        }

        var t = Math.Clamp(lerp, 0f, 1f);
        textMesh.Color = new Vector4(
            Lerp(start.X, des.X, t),
            Lerp(start.Y, des.Y, t),
            Lerp(start.Z, des.Z, t),
            textMesh.Color.W);
    }
}
