using Com.Tarnwell.Quillon.Network.Data;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>Feeds a recycling list view of item cards from a list of items.</summary>
    public class HistoricalDataSource : IRecyclingListViewDataSource
    {
        public List<HistoricalData> Data = new();

        public int GetItemCount() => Data.Count;

        public void SetCell(RecyclingListViewCell cell, int index)
        {
            if (cell is HistoricalItem card && index >= 0 && index < Data.Count) card.SetData(Data[index]);
        }
    }
}
