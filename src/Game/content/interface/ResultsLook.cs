using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;
using Platform.UI;

/// <summary>The results screen's show: the rows slide in one after another, the gold pill comes out in front,
/// a taken multiplier shows at once in the player's row, and on continue the reward counts into the pill with
/// a burst of coins before the scene reloads.</summary>
public class ResultsLook : Behaviour
{
    public SceneController? SC;
    public Transform? coinsPill;
    public Transform? cover;
    public UiText? bonusTag;
    public SceneObject[] burst = [];

    public float slideSeconds = 0.35f;
    public float slideStagger = 0.08f;
    public float slideFrom = 1150f;
    public float countSeconds = 0.8f;
    public float holdSeconds = 0.2f;

    [NonSerialized] private readonly List<(UiRect Rect, float X)> _rows = [];
    [NonSerialized] private float _shownAt = -1f;
    [NonSerialized] private int _shownMultiplier = 1;
    [NonSerialized] private float _countAt = -1f;
    [NonSerialized] private int _countFrom;
    [NonSerialized] private int _countTo;
    [NonSerialized] private int _baseReward = -1;

    /// <summary>Whether the count-up is running (it ends on the paid total).</summary>
    public bool Counting => _countAt >= 0f;

    protected override void OnEnable()
    {
        if (SC == null || _shownAt >= 0f)
        {
            return;
        }
        _shownAt = Time.RealTime;
        // In front of the results (not dimmed behind them), still under the black cover.
        // The pill, or the corner area holding it, whichever sits beside the cover.
        Transform? front = coinsPill?.Parent == cover?.Parent ? coinsPill : coinsPill?.Parent;
        if (front != null && cover != null && front.Parent == cover.Parent && front.SiblingIndex < cover.SiblingIndex)
        {
            // Taken out from before the cover, it goes back in just ahead of it.
            front.SiblingIndex = cover.SiblingIndex - 1;
        }
        _rows.Clear();
        foreach (UiText name in SC.playerNames)
        {
            if (name?.Transform.Parent?.GetComponent<UiRect>() is UiRect row)
            {
                _rows.Add((row, row.AnchoredPosition.X));
            }
        }
        Slide();
    }

    protected override void LateUpdate()
    {
        if (SC == null || _shownAt < 0f)
        {
            return;
        }
        Slide();
        ShowMultiplier();
        CountUp();
    }

    private void Slide()
    {
        float now = Time.RealTime - _shownAt;
        for (int i = 0; i < _rows.Count; i++)
        {
            float t = Mathx.Clamp01((now - i * slideStagger) / slideSeconds);
            float e = 1f - (1f - t) * (1f - t) * (1f - t);
            (UiRect rect, float x) = _rows[i];
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x + slideFrom * (1f - e) };
        }
    }

    /// <summary>Once the offer is taken the table shows what will be paid, not the plain reward.</summary>
    private void ShowMultiplier()
    {
        int m = SceneController.multiplier;
        if (m == _shownMultiplier || SC!.playerPlacement < 0 || SC.playerPlacement >= SC.playerRewards.Length)
        {
            return;
        }
        _shownMultiplier = m;
        UiText? row = SC.playerRewards[SC.playerPlacement];
        if (row != null && _baseReward < 0 && !int.TryParse(row.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _baseReward))
        {
            _baseReward = -1;
            return;
        }
        if (row != null)
        {
            row.Text = (_baseReward * Math.Max(1, m)).ToString(CultureInfo.InvariantCulture);
        }
        if (bonusTag?.Transform.Parent is Transform sticker && row != null)
        {
            // In the reward's cell, not on its number: a long reward would run under it.
            sticker.SetParent(row.Transform.Parent ?? row.Transform, false);
            if (sticker.SceneObject.GetComponent<UiRect>() is UiRect at)
            {
                at.AnchoredPosition = InterfaceResults.BonusTagAt;
            }
            bonusTag.Text = "x" + m.ToString(CultureInfo.InvariantCulture);
            sticker.SceneObject.SetActive(m > 1);
        }
    }

    /// <summary>Pays the reward, counts it into the gold pill, then reloads.</summary>
    public IEnumerator PayAndRestart()
    {
        int from = SC!.gold;
        SC.GetReward();
        _countFrom = from;
        _countTo = SC.gold;
        _countAt = Time.RealTime;
        for (int i = 0; i < burst.Length; i++)
        {
            burst[i].SetActive(true);
        }
        CountUp();
        yield return new WaitRealSeconds(countSeconds + holdSeconds);
        Finish();
        SC.RestartScene();
    }

    private void CountUp()
    {
        if (_countAt < 0f || SC?.coinsText == null)
        {
            return;
        }
        float t = Mathx.Clamp01((Time.RealTime - _countAt) / countSeconds);
        float e = 1f - (1f - t) * (1f - t);
        int shown = t >= 1f ? _countTo : _countFrom + (int)MathF.Floor((_countTo - _countFrom) * e);
        SC.coinsText.Text = shown.ToString(CultureInfo.InvariantCulture);
        if (coinsPill != null)
        {
            float pulse = 1f + 0.12f * MathF.Sin(MathF.Min(1f, t * 1.25f) * MathF.PI);
            coinsPill.LocalScale = new Vector3(pulse, pulse, 1f);
        }
        // Coins burst from the pill and fall away.
        for (int i = 0; i < burst.Length; i++)
        {
            if (burst[i].GetComponent<UiRect>() is not UiRect r)
            {
                continue;
            }
            float a = i * MathF.Tau / burst.Length + 0.4f;
            float d = 40f + 260f * e;
            r.AnchoredPosition = new Vector2(MathF.Cos(a) * d * 0.9f - 120f, MathF.Sin(a) * d * 0.6f - 180f * t * t);
            float s = 1f - t;
            burst[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (t >= 1f)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (_countAt < 0f)
        {
            return;
        }
        _countAt = -1f;
        if (SC?.coinsText != null)
        {
            SC.coinsText.Text = _countTo.ToString(CultureInfo.InvariantCulture);
        }
        if (coinsPill != null)
        {
            coinsPill.LocalScale = Vector3.One;
        }
        foreach (SceneObject c in burst)
        {
            c.SetActive(false);
        }
    }
}
