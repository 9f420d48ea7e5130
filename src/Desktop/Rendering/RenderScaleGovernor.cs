using Platform.Storage;

namespace Desktop.Rendering;

/// <summary>Chooses the 3D scene's resolution from the time the last frames took to make (updates, drawing and
/// the driver's work, not the wait for the next frame): a software renderer's frame follows the pixel count,
/// so fewer scene pixels hold a large window to the frame budget. It steps down soon after frames run long,
/// up only after a long calm spell and when the step up is sure to fit, and after a step up had to be taken
/// back it waits much longer before trying again, so the picture does not visibly pump.</summary>
internal sealed class RenderScaleGovernor
{
    /// <summary>The scales Auto moves between, one step at a time.</summary>
    public static readonly float[] Steps = [1f, 0.875f, 0.75f, 0.625f, 0.5f];

    private const int Window = 40;
    private const double DownAfterSeconds = 0.5;
    private const double UpAfterSeconds = 3.0;
    private const double HoldAfterPumpSeconds = 30.0;
    private const double PumpSeconds = 8.0;

    // A step down must cut the median by a tenth at least (its pixels fall by a quarter or more); when it does
    // not, the frame waits on something else (a busy machine, the simulation) and the step is undone. Each
    // such try blurs the scene for a moment, so on a machine that stays busy the wait before the next one
    // doubles (30 s, 1, 2, 4 minutes), and a step down that pays starts it over.
    private const double NoGain = 0.9;
    private const double HoldDownSeconds = 30.0;
    private const double MaxHoldDownSeconds = 240.0;

    // Budgets of a frame's work in ms: a median of 10 and a 99th percentile of 16.7 with room to spare.
    private const double DownMedianMs = 9.0;
    private const double DownP90Ms = 13.0;
    private const double UpMedianMs = 7.0;
    private const double UpP90Ms = 10.5;

    // Pixels a software renderer's scene starts at (about 1080 x 1920 at 75 %); the frame time then corrects it.
    private const double SoftwareStartPixels = 1.2e6;

    private readonly double[] _recent = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;
    private int _step;
    private double _lastChange = double.NegativeInfinity;
    private double _lastUp = double.NegativeInfinity;
    private double _holdUpUntil = double.NegativeInfinity;
    private double _calmSince = double.NegativeInfinity;
    private double _holdDownUntil = double.NegativeInfinity;
    private double _holdDownFor = HoldDownSeconds;
    private double _medianBeforeDown = -1;
    private int _choice = Settings.RenderScaleAuto;

    /// <summary>The scene's scale this frame, 0.5 to 1.</summary>
    public float Scale => _choice == Settings.RenderScaleAuto ? Steps[_step] : _choice / 100f;

    /// <summary>Times the scale changed by itself (for --stats).</summary>
    public int Changes { get; private set; }

    /// <summary>The player's choice: Auto, or a fixed percentage.</summary>
    public int Choice
    {
        get => _choice;
        set
        {
            if (value == _choice)
            {
                return;
            }
            float shown = Scale;
            _choice = value;
            if (value != Settings.RenderScaleAuto)
            {
                return;
            }
            // Back to Auto: start from the nearest step to what was shown and measure afresh.
            _step = NearestStep(shown);
            Forget(double.NegativeInfinity);
        }
    }

    /// <summary>Where Auto starts: full resolution on a graphics card, on a software renderer the largest step
    /// whose scene fits <see cref="SoftwareStartPixels"/>.</summary>
    public void Start(int width, int height, bool softwareRenderer)
    {
        _step = 0;
        _holdDownFor = HoldDownSeconds;
        if (softwareRenderer)
        {
            double pixels = (double)width * height;
            while (_step < Steps.Length - 1 && pixels * Steps[_step] * Steps[_step] > SoftwareStartPixels)
            {
                _step++;
            }
        }
        Forget(double.NegativeInfinity);
    }

    /// <summary>One frame's work in milliseconds, at <paramref name="nowSeconds"/> on a steady clock.</summary>
    public void Add(double workMs, double nowSeconds)
    {
        _recent[_next] = workMs;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        if (_choice != Settings.RenderScaleAuto || _count < Window)
        {
            return;
        }
        double since = nowSeconds - _lastChange;
        Array.Copy(_recent, _sorted, Window);
        SortInPlace(_sorted);
        double median = _sorted[Window / 2];
        double p90 = _sorted[Window * 9 / 10];
        if (_medianBeforeDown >= 0)
        {
            double before = _medianBeforeDown;
            _medianBeforeDown = -1;
            if (median > before * NoGain)
            {
                _step--;
                Changes++;
                _holdDownUntil = nowSeconds + _holdDownFor;
                _holdDownFor = Math.Min(_holdDownFor * 2, MaxHoldDownSeconds);
                Forget(nowSeconds);
                return;
            }
            _holdDownFor = HoldDownSeconds;
        }
        if ((median > DownMedianMs || p90 > DownP90Ms) && since >= DownAfterSeconds && _step < Steps.Length - 1
            && nowSeconds >= _holdDownUntil)
        {
            _medianBeforeDown = median;
            if (nowSeconds - _lastUp < PumpSeconds)
            {
                // The last step up did not hold: stay below it for a long while.
                _holdUpUntil = nowSeconds + HoldAfterPumpSeconds;
            }
            _step++;
            Changes++;
            Forget(nowSeconds);
            return;
        }
        if (_step == 0)
        {
            return;
        }
        // The time follows the scene's pixels at most: a step up is taken only when even then it fits, and
        // it has fitted for a few seconds on end.
        float up = Steps[_step - 1] / Steps[_step];
        double grow = up * up;
        if (!(median * grow < UpMedianMs && p90 * grow < UpP90Ms))
        {
            _calmSince = nowSeconds;
            return;
        }
        if (nowSeconds - Math.Max(_calmSince, _lastChange) >= UpAfterSeconds && nowSeconds >= _holdUpUntil)
        {
            _step--;
            Changes++;
            _lastUp = nowSeconds;
            Forget(nowSeconds);
        }
    }

    private void Forget(double nowSeconds)
    {
        _count = 0;
        _next = 0;
        _lastChange = nowSeconds;
        _calmSince = nowSeconds;
    }

    // Forty values every frame: an insertion sort, because the published build's Array.Sort allocated on each
    // call, some 50 bytes a frame.
    private static void SortInPlace(double[] values)
    {
        for (int i = 1; i < values.Length; i++)
        {
            double v = values[i];
            int j = i - 1;
            while (j >= 0 && values[j] > v)
            {
                values[j + 1] = values[j];
                j--;
            }
            values[j + 1] = v;
        }
    }

    private static int NearestStep(float scale)
    {
        int best = 0;
        for (int i = 1; i < Steps.Length; i++)
        {
            if (Math.Abs(Steps[i] - scale) < Math.Abs(Steps[best] - scale))
            {
                best = i;
            }
        }
        return best;
    }
}
