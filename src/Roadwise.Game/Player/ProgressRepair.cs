using Roadwise.Engine.Core;

namespace Roadwise.Game.Player;

/// <summary>
/// Makes loaded progress something every scene can use: a file can hold anything its record allows, and a car
/// index past the catalogue or a level 0 would break the garage or the level list later. Each repair is logged.
/// </summary>
internal static class ProgressRepair
{
    public static void Apply(SaveManager store, IReadOnlyList<CarDataSlots> authored)
    {
        var slots = store.carDatas.carDataSlots;
        for (int i = 0; i < slots.Count; i++) CompleteSlot(slots[i], i < authored.Count ? authored[i] : new CarDataSlots(), i);
        store.ownedCarIndex = DrivenCar(store, authored);
        store.unlockedCareer = Within("unlocked career level", store.unlockedCareer, 1, store.careerLevelCount + 1);
        store.unlockedCheckpoint = Within("checkpoint level", store.unlockedCheckpoint, 1, store.checkpointLevelCount);
        if (store.playerMoney < 0)
        {
            Log.Error($"progress: coin balance {store.playerMoney} is negative; set to 0");
            store.playerMoney = 0;
        }
    }

    private static void CompleteSlot(CarDataSlots slot, CarDataSlots authored, int car)
    {
        slot.rims = Complete(slot.rims, authored.rims, CarDataSlots.RimCount, car, "rim");
        slot.colors = Complete(slot.colors, authored.colors, CarDataSlots.ColorCount, car, "colour");
        if (slot.rimIndex >= CarDataSlots.RimCount)
        {
            Log.Error($"progress: car {car} wears rim {slot.rimIndex}, which does not exist; back to rim {authored.rimIndex}");
            slot.rimIndex = authored.rimIndex;
        }
        if (slot.colorIndex >= CarDataSlots.ColorCount)
        {
            Log.Error($"progress: car {car} wears colour {slot.colorIndex}, which does not exist; back to colour {authored.colorIndex}");
            slot.colorIndex = authored.colorIndex;
        }
    }

    // Missing entries come from the authored slot, so a car keeps what a new player owns of it.
    private static List<bool> Complete(List<bool>? owned, List<bool> authored, int count, int car, string what)
    {
        if (owned is not null && owned.Count == count) return owned;
        var complete = new List<bool>(count);
        for (int k = 0; k < count; k++)
            complete.Add(owned is not null && k < owned.Count ? owned[k] : k < authored.Count && authored[k]);
        Log.Error($"progress: car {car} held {owned?.Count ?? 0} {what} flags, not {count}; completed from the authored car");
        return complete;
    }

    private static int DrivenCar(SaveManager store, IReadOnlyList<CarDataSlots> authored)
    {
        var slots = store.carDatas.carDataSlots;
        int cars = store.carDatas.carFeatures.Count > 0 ? Math.Min(store.carDatas.carFeatures.Count, slots.Count) : slots.Count;
        int index = store.ownedCarIndex;
        if (index >= 0 && index < cars && slots[index].carUnlocked) return index;

        int driven = Enumerable.Range(0, cars).FirstOrDefault(i => slots[i].carUnlocked, -1);
        if (driven < 0)
        {
            // Not one car owned: the player gets back what a new player owns.
            driven = Enumerable.Range(0, Math.Min(cars, authored.Count)).FirstOrDefault(i => authored[i].carUnlocked, 0);
            if (cars > 0) slots[driven].carUnlocked = true;
        }
        Log.Error($"progress: car {index} is not an owned car of the catalogue; driving car {driven}");
        return driven;
    }

    private static int Within(string what, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int kept = Math.Clamp(value, min, Math.Max(min, max));
        Log.Error($"progress: {what} {value} is outside {min}..{max}; set to {kept}");
        return kept;
    }
}
