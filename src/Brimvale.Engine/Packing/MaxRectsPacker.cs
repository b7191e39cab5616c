namespace Brimvale.Engine;

/// <summary>
/// Places rectangles in a bin without overlap, keeping every maximal free rectangle. Each rectangle
/// goes where the shorter leftover side is smallest (best short side fit; the longer leftover side
/// breaks ties); free rectangles inside other free rectangles are dropped after every placement, so
/// the list stays short. Padding is kept between rectangles (to the right of and above each), not
/// at the bin's edges. No rotation.
/// </summary>
public sealed class MaxRectsPacker
{
    private readonly List<(int Width, int Height, int Id)> m_pending = [];
    private readonly List<PackedRect> m_placed = [];
    private readonly List<Box> m_free = [];
    private readonly List<Box> m_split = [];
    private int m_width;
    private int m_height;
    private int m_padding;

    public MaxRectsPacker(int width = 0, int height = 0, int padding = 0) => Reset(width, height, padding);

    public int width => m_width;

    public int height => m_height;

    /// <summary>The rectangles placed by the last <see cref="Pack"/>, in placing order.</summary>
    public IReadOnlyList<PackedRect> placed => m_placed;

    public int placedCount => m_placed.Count;

    /// <summary>Empties the bin and the queue, and sets its size and padding.</summary>
    public void Reset(int width, int height, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        m_width = width;
        m_height = height;
        m_padding = padding;
        m_pending.Clear();
        m_placed.Clear();
        m_free.Clear();
    }

    /// <summary>Queues a rectangle for the next <see cref="Pack"/>.</summary>
    public void Insert(int width, int height, int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        m_pending.Add((width, height, id));
    }

    /// <summary>
    /// Places the queued rectangles in an empty bin, largest side first when <paramref name="sort"/>
    /// (the order that packs densest), else in queue order; those that find no room are left out.
    /// </summary>
    public void Pack(bool sort)
    {
        m_placed.Clear();
        m_free.Clear();
        // Each rectangle keeps its margin to the right and above; at the bin's far edges the margin may fall outside.
        m_free.Add(new Box(0, 0, m_width + m_padding, m_height + m_padding));
        if (sort)
        {
            // Stable, so equal rectangles keep their queue order.
            var ordered = m_pending.Select((r, i) => (r, i))
                .OrderByDescending(x => Math.Max(x.r.Width, x.r.Height))
                .ThenByDescending(x => Math.Min(x.r.Width, x.r.Height))
                .ThenBy(x => x.i)
                .Select(x => x.r)
                .ToArray();
            m_pending.Clear();
            m_pending.AddRange(ordered);
        }
        foreach ((int w, int h, int id) in m_pending)
        {
            if (TryPlace(w + m_padding, h + m_padding, out Box spot))
            {
                m_placed.Add(new PackedRect(spot.X, spot.Y, w, h, id));
            }
        }
    }

    private bool TryPlace(int w, int h, out Box spot)
    {
        spot = default;
        int bestShort = int.MaxValue, bestLong = int.MaxValue;
        foreach (Box free in m_free)
        {
            if (w > free.W || h > free.H)
            {
                continue;
            }
            int leftW = free.W - w, leftH = free.H - h;
            int shortSide = Math.Min(leftW, leftH), longSide = Math.Max(leftW, leftH);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                bestShort = shortSide;
                bestLong = longSide;
                spot = new Box(free.X, free.Y, w, h);
            }
        }
        if (bestShort == int.MaxValue)
        {
            return false;
        }
        Occupy(spot);
        return true;
    }

    private void Occupy(Box used)
    {
        m_split.Clear();
        for (int i = m_free.Count - 1; i >= 0; i--)
        {
            Box f = m_free[i];
            if (!f.Overlaps(used))
            {
                continue;
            }
            m_free.RemoveAt(i);
            if (used.X > f.X) m_split.Add(new Box(f.X, f.Y, used.X - f.X, f.H));
            if (used.Right < f.Right) m_split.Add(new Box(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) m_split.Add(new Box(f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Top < f.Top) m_split.Add(new Box(f.X, used.Top, f.W, f.Top - used.Top));
        }
        Prune();
    }

    /// <summary>
    /// Adds the split rectangles, dropping those inside another free rectangle and the old ones
    /// inside a new one. The old ones never contain each other, so only the new ones need checking.
    /// </summary>
    private void Prune()
    {
        for (int n = 0; n < m_split.Count; n++)
        {
            Box added = m_split[n];
            bool covered = false;
            for (int j = 0; j < m_split.Count && !covered; j++)
            {
                // Of two equal new rectangles the first stays.
                covered = j != n && m_split[j].Contains(added) && (m_split[j] != added || j < n);
            }
            for (int i = 0; i < m_free.Count && !covered; i++)
            {
                covered = m_free[i].Contains(added);
            }
            if (covered)
            {
                m_split.RemoveAt(n--);
                continue;
            }
            for (int i = m_free.Count - 1; i >= 0; i--)
            {
                if (added.Contains(m_free[i]))
                {
                    m_free.RemoveAt(i);
                }
            }
        }
        m_free.AddRange(m_split);
    }

    private readonly record struct Box(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Top => Y + H;
        public bool Overlaps(Box o) => X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;
        public bool Contains(Box o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Top <= Top;
    }
}
