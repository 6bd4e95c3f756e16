using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The extra dock slot: a slot the level's recipe adds to its dock, before anything reads the
    /// dock. A slot the level closed opens first; beyond those a new slot is made at the right
    /// end, the row moves left by half a slot to stay centred and the rail widens under it.
    /// </summary>
    public partial class DockManager
    {
        public const string SlotLook = "Prefabs/DockSlot";

        /// <summary>Adds <paramref name="count"/> slots to the dock as built. Returns how many it added.</summary>
        public int AddSlots(int count)
        {
            int added = 0;
            while (added < count && _closedSlotNodes.Count > 0)
            {
                var slot = _closedSlotNodes[^1];
                _closedSlotNodes.RemoveAt(_closedSlotNodes.Count - 1);
                slot.SetActive(true);
                added++;
            }
            if (added == count) return added;
            var slots = Node.GetComponentsInChildren<DockPlaceController>();
            var template = Resources.Of(World).Load<Template>(SlotLook);
            if (slots.Count < 2 || template is null)
            {
                Log.Warning($"The dock could not be given {count - added} more slot(s): it needs two slots to space them by and \"{SlotLook}\".", this);
                return added;
            }
            var last = slots[^1].Node;
            var step = last.LocalPosition - slots[^2].Node.LocalPosition;
            int made = 0;
            for (; added < count; added++, made++)
            {
                var slot = Resources.Of(World).Instantiate(template, Node);
                if (slot is null) break;
                slot.Name = $"Slot {slots.Count + made}";
                slot.LocalPosition = last.LocalPosition + step * (made + 1);
                slot.LocalRotation = last.LocalRotation;
            }
            // Centre the longer row again (the rail stays centred) and widen the rail under it.
            var shift = step * (made / 2f);
            foreach (var child in Node.Children)
            {
                if (child.Name != "Rail") { child.LocalPosition -= shift; continue; }
                float width = RailWidth(child) * child.LocalScale.X;
                child.LocalScale = new Vector3(child.LocalScale.X * (width + made * step.Length()) / width, child.LocalScale.Y, child.LocalScale.Z);
            }
            return added;
        }

        private static float RailWidth(Node rail)
        {
            var renderer = rail.GetComponent<Boltworks.Engine.Rendering.MeshRenderer>();
            float width = renderer?.Mesh?.Bounds.Size.X ?? 7f;
            return width > 0.01f ? width : 7f;
        }
    }
}
