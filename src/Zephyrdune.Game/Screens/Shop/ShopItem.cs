namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A card showing one record of type <typeparamref name="T"/>.</summary>
public class ShopItem<T> : ShopItemBase where T : class
{
    public T? data;

    public virtual void Init(T data) => this.data = data;
}
