/*
 * Toggles the shop panel and fills its grid with the products the SDK returns. Opening shows the
 * panel and a loading toast, then requests the catalogue; the success callback passes the products
 * to FillShop, while the failure callback only changes the toast and logs. FillShop records its
 * clones in showingShopItems, and CloseShop empties that dictionary so that the next opening can
 * fill the grid again.
 */
using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench;

// The shop panel: opening fetches the catalogue and fills the grid from the template entry "Item".
public sealed partial class DemoGameManager
{
    private const string TemplatePath = "Grid/Item";

    /// <summary>Opens the shop (and fetches the products) or closes it.</summary>
    public void showShop()
    {
        if (productCatelog == null)
        {
            Log.Error("[DemoGameManager] no shop panel in the scene.");
            return;
        }

        if (productCatelog.ActiveSelf)
        {
            CloseShop(productCatelog);
            return;
        }

        productCatelog.SetActive(true);
        SetShopButtonText("Close");
        ShowToast("Loading...", 5, () => ShowToast("Loading timeout, please try again", 6, null));
        Sdk?.FetchItemCatelog(
            products =>
            {
                toast?.close();
                Log.Info("showShop");
                Log.Info("[" + string.Join(",", products.Select(p => RecordJsonText.Of(p))) + "]");
                FillShop(products);
            },
            _ =>
            {
                ShowToast("Loading failed, please try again", 4, null);
                Log.Error("fetchProductFailed");
            });
    }

    private void FillShop(List<VeltoSDKPaymentItemDetails> products)
    {
        var template = productCatelog?.Find(TemplatePath);
        if (template is null || products.Count == 0)
        {
            return;
        }

        // The template itself displays the first product and is not recorded in showingShopItems,
        // so three products give the template plus two clones.
        template.SetActive(true);
        template.GetComponent<DemoPaymentItem>()?.itemDetail = products[0];
        foreach (var product in products.Skip(1))
        {
            var id = product.itemID ?? string.Empty;
            // If a second answer arrives for a grid already filled with the same products, the
            // loop stops at the first recorded id instead of adding the entries twice.
            if (showingShopItems.ContainsKey(id))
            {
                break;
            }

            var entry = DemoPaymentItem.Clone(template);
            showingShopItems[id] = entry;
            entry.GetComponent<DemoPaymentItem>()?.itemDetail = product;
        }
    }

    private void CloseShop(SceneObject panel)
    {
        // Only the clones are destroyed; the template stays in the grid because the next FillShop
        // looks it up and clones it.
        foreach (var entry in showingShopItems.Values)
        {
            entry.Destroy();
        }

        showingShopItems.Clear();
        panel.SetActive(false);
        SetShopButtonText("Shop");
        toast?.close();
    }

    private void SetShopButtonText(string text)
    {
        var label = btnShop?.SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
