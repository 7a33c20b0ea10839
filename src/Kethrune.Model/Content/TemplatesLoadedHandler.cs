/*
 * Declares a callback shape that takes no arguments and returns nothing.
 */
namespace Kethrune.Content;

public delegate void TemplatesLoadedHandler();
