/*
 * Declares the callback signature for loaded templates: no arguments and no result.
 */
using Kethrune.Content.Delivery;
namespace Kethrune.Content;

public delegate void TemplatesLoadedHandler();
