namespace Korvel;

public sealed partial class Tachometer
{
    /// <summary>One point of a mapping table: at RPM <see cref="Value"/> the needle angle or fill is <see cref="Mapping"/>.</summary>
    public readonly record struct TableProportionItem(float Value, float Mapping);

    /// <summary>A piecewise-linear map from RPM to an angle or fill amount, clamped at its ends; the items may come in any order.</summary>
    public sealed class TableProportion
    {
        /// <summary>The points of the table.</summary>
        public TableProportionItem[] Items { get; set; } = [];

        /// <summary>A table of <paramref name="items"/>.</summary>
        public TableProportion(params TableProportionItem[] items) => Items = items;

        /// <summary>The mapping of <paramref name="value"/>: exact points win, in between is interpolated, outside the range clamps, no items give 0.</summary>
        public float GetMapping(float value)
        {
            int lower = -1, upper = -1;
            var items = Items;
            for (int i = 0; i < items.Length; i++)
            {
                float v = items[i].Value;
                if (v == value)
                    return items[i].Mapping;
                if (v < value && (lower < 0 || v > items[lower].Value))
                    lower = i;
                else if (v > value && (upper < 0 || v < items[upper].Value))
                    upper = i;
            }
            if (lower >= 0 && upper >= 0)
            {
                var lo = items[lower];
                var hi = items[upper];
                return lo.Mapping + (value - lo.Value) * (hi.Mapping - lo.Mapping) / (hi.Value - lo.Value);
            }
            if (lower >= 0)
                return items[lower].Mapping;
            if (upper >= 0)
                return items[upper].Mapping;
            return 0f;
        }
    }
}
